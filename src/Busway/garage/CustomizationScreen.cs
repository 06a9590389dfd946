using Busway.Platform;

namespace Busway.Garage;

/// <summary>
/// The garage's customisation screen: tabs for the five catalogues and the two paint shops, one shown at a time,
/// over the showroom bus. Opening it hides the bus selection and moves the camera aside; closing it (its back
/// button, or Esc with nothing on top) shows the bus selection again on the bus last dressed. Esc first closes
/// the not-enough-coins pop-up, then a paint shop (cancelling its preview), then the screen. While open it is
/// <see cref="Current"/>. Main thread only.
/// </summary>
public sealed class CustomizationScreen : Behaviour
{
    /// <summary>The screen while it is open.</summary>
    public static CustomizationScreen? Current;

    public ItemSelectionManager? selection;

    /// <summary>The bus selection's panel, hidden while this screen is open.</summary>
    public GameObject? busSelection;

    /// <summary>The tab pages in tab order: the five catalogues, then the body and decal paint shops.</summary>
    public List<GameObject> pages = new();
    public List<Button> tabs = new();

    public GameObject? lessCoins;
    public Text? busName;

    public static readonly Color TabColor = new(0.22f, 0.26f, 0.33f);
    public static readonly Color ActiveTabColor = new(0.15f, 0.55f, 0.96f);

    /// <summary>The page shown.</summary>
    public int Tab { get; private set; }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    /// <summary>Opens on the first catalogue (textures) for the bus the selection shows.</summary>
    public void Open()
    {
        busSelection?.SetActive(false);
        GameObject.SetActive(true);
        Current = this;
        ShowTab(0);
    }

    /// <summary>Shows page <paramref name="tab"/> alone, its tab marked.</summary>
    public void ShowTab(int tab)
    {
        if (tab < 0 || tab >= pages.Count) return;
        // a paint shop left by another tab puts its preview back first
        if (Tab != tab && Tab < pages.Count && pages[Tab].ActiveSelf && pages[Tab].GetComponent<ColorPicker>() is { } picker)
            picker.BackButtonClicked(0);
        Tab = tab;
        for (var i = 0; i < pages.Count; i++) pages[i].SetActive(false);
        pages[tab].SetActive(true);
        for (var i = 0; i < tabs.Count; i++)
            if (tabs[i].TargetGraphic is Image face) face.Color = i == tab ? ActiveTabColor : TabColor;
        if (pages[tab].GetComponent<BusCustomizationScript>() is { } script) script.EnterItemSelection();
        RefreshName();
    }

    /// <summary>The bus name above the bus.</summary>
    public void RefreshName()
    {
        if (busName is not null && selection is { } s && s.currentItemIndex >= 0 && s.currentItemIndex < s.itemNameList.Count)
            busName.text = s.itemNameList[s.currentItemIndex];
    }

    /// <summary>The previous or next bus the player may drive, on the page shown.</summary>
    public void StepBus(int step)
    {
        if (Tab >= pages.Count) return;
        var page = pages[Tab];
        if (page.GetComponent<BusCustomizationScript>() is { } script)
        {
            if (step < 0) script.LeftButton();
            else script.RightButton();
        }
        else if (page.GetComponent<ColorPicker>() is { } picker && selection is { } s)
        {
            picker.BackButtonClicked(0);
            var count = s.itemList.Count;
            for (var n = 0; n < count; n++)
            {
                if (step < 0) s.LeftButtonFunction();
                else s.RightButtonFunction();
                var b = s.currentItemIndex;
                if (State.GameData.GetBusStatus(b) == 1 || State.GameData.GetBusTrialStatus(b) == 1) break;
            }
            page.SetActive(false);
            page.SetActive(true);
        }
        RefreshName();
    }

    /// <summary>Back to the bus selection, on the bus shown.</summary>
    public void Close()
    {
        if (Tab < pages.Count && pages[Tab].GetComponent<BusCustomizationScript>() is { } script) script.BackFromItemSelection();
        if (Tab < pages.Count && pages[Tab].GetComponent<ColorPicker>() is { } picker && pages[Tab].ActiveSelf) picker.BackButtonClicked(0);
        lessCoins?.SetActive(false);
        GameObject.SetActive(false);
        if (Current == this) Current = null;
        busSelection?.SetActive(true);
        if (selection is { } s)
        {
            s.RetrunFromCustomization();
            s.SpawnItem(s.currentItemIndex);
        }
    }

    /// <summary>Esc: the pop-up on top, else the screen; false when the screen is not open.</summary>
    public bool Back()
    {
        if (!GameObject.ActiveInHierarchy) return false;
        if (lessCoins is not null && lessCoins.ActiveInHierarchy)
        {
            lessCoins.SetActive(false);
            return true;
        }
        Close();
        return true;
    }
}
