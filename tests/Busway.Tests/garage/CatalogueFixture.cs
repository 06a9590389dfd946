using Busway.Content;
using Busway.Garage;
using Busway.Platform;
using Busway.Scenes;
using Busway.State;

namespace Busway.Tests.Garage;

/// <summary>
/// The garage with the shipped catalogue and its customisation screen, on the four fixture buses of
/// <see cref="GarageFixture"/>. Horns are short tones named after their sound ids. <see cref="Page"/> opens the
/// screen on a kind's page; the page's script and the screen are reached by name as the player reaches them.
/// </summary>
internal sealed class CatalogueFixture
{
    public static readonly CatalogueData Data = CatalogueContent.Load(ContentPaths.Find());

    public static readonly BusWardrobe SharedWardrobe = new(Data, GarageFixture.Catalog,
        id => ClipSynth.Tone(440f, 0.3f, 0.5f, Waveform.Square, name: id));

    public readonly GarageFixture G;
    public CustomizationScreen Screen = null!;

    public CatalogueFixture(IPreferenceStore? store = null)
    {
        G = new GarageFixture(store) { Wardrobe = SharedWardrobe };
        G.BuildMore = canvas =>
        {
            Screen = CustomizationPanel.Build(canvas, G.Selection, SharedWardrobe, G.Widgets.Root.GameObject);
            G.Widgets.Customize.OnClick.AddListener(Screen.Open); // as the menu scene wires it
        };
    }

    public CatalogueFixture Seed(Action seed)
    {
        G.Seed(seed);
        return this;
    }

    public CatalogueFixture Open()
    {
        G.Open();
        return this;
    }

    /// <summary>The page names of the kinds, as their buttons are prefixed.</summary>
    public static string PageName(BusCustomizationScript.CustomizationType kind) => kind switch
    {
        BusCustomizationScript.CustomizationType.Texture => "Textures",
        BusCustomizationScript.CustomizationType.Horn => "Horns",
        BusCustomizationScript.CustomizationType.Decals => "Decals",
        BusCustomizationScript.CustomizationType.Tyres => "Tyres",
        _ => "Rims",
    };

    /// <summary>Opens the customisation screen (CUSTOMISE) and the kind's tab; returns the page's script.</summary>
    public BusCustomizationScript Page(BusCustomizationScript.CustomizationType kind)
    {
        if (!G.Visible(Screen.GameObject)) Assert.True(G.Click("CustomizeButton"), G.Ui.LastClickRefusal);
        Assert.True(G.Click("Tab" + PageName(kind)), G.Ui.LastClickRefusal);
        G.Host.Step();
        return Screen.pages[(int)kind].GetComponent<BusCustomizationScript>()!;
    }

    /// <summary>Clicks a button of a kind's page ("BuyItemButton", "Item3", ...).</summary>
    public bool Click(BusCustomizationScript.CustomizationType kind, string button) => G.Click(PageName(kind) + button);

    public static IEnumerable<object[]> Kinds() =>
        Enum.GetValues<BusCustomizationScript.CustomizationType>().Select(k => new object[] { k });

    /// <summary>The stored choice of bus 0.</summary>
    public static int Worn0(BusCustomizationScript.CustomizationType kind) => Wardrobe.Selected(0, kind);
}
