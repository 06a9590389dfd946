using Busway.Platform;
using Busway.State;

namespace Busway.Garage;

/// <summary>
/// The garage's paint shop for the bus the selection shows: previews the picked colour on the showroom bus
/// (its body or decal material, "_Color" live; see <see cref="ShowroomPaintMixer"/>), sells it for
/// <see cref="PaintPicker.paintPrice"/> coins, or lends it for the visit by a rewarded video. While the balance
/// covers the price the paint button shows; otherwise the video button and the not-enough-cash text. A cancel
/// restores the colour the material had when the picker was shown. A paid paint rests the material's "_Color"
/// and puts the colour in "_Tint", where the garage keeps stored paint, so what shows and what is stored agree.
/// </summary>
public sealed class ColorPicker : PaintPicker
{
    public const string Placement = "ColorPickerRV";

    public ItemSelectionManager? selection;

    public Button? rewardedPaintButton, paintButton;
    public GameObject? notEnoughCashText, changeColorText;

    /// <summary>The garage camera and its X positions while painting and after.</summary>
    public Transform? cam;
    public float startPos = ItemSelectionManager.CustomizationCameraX;
    public float exitPos = ItemSelectionManager.ShowroomCameraX;

    /// <summary>Run when the picker closes (after a paint, a video paint or a cancel).</summary>
    public Action? closed;

    private ItemSelectionManager? Selection => selection is not null && IsAlive(selection) ? selection : ItemSelectionManager.Instance;

    protected override int PaintedBus => Selection?.currentItemIndex ?? 0;

    protected override string VideoPlacement => Placement;

    protected override void OnEnable()
    {
        if (Selection is { } s)
        {
            var list = isDecal ? s.busDecalMaterialList : s.busMaterialList;
            var bus = s.currentItemIndex;
            mat = bus >= 0 && bus < list.Count ? list[bus] : null;
        }
        BeginShowing();
        Show(changeColorText, true);
        Show(paintButton, false);
        Show(rewardedPaintButton, false);
        Show(notEnoughCashText, false);
        MoveCamera(startPos);
    }

    protected override void Pick(Color c)
    {
        base.Pick(c);
        Show(changeColorText, false);
        var short_ = GameConstants.TotalCoins < paintPrice;
        Show(paintButton, !short_);
        Show(rewardedPaintButton, short_);
        Show(notEnoughCashText, short_);
    }

    protected override void Painted(Color colour)
    {
        if (mat is not null)
        {
            mat.SetColor(ItemSelectionManager.TintProperty, colour);
            mat.SetColor(ColorProperty, ShowroomPaintMixer.Rest);
        }
        BackButtonClicked(1);
        Close();
    }

    public override void VideoWatchedToPaint()
    {
        mat?.SetColor(ColorProperty, newColor);
        BackButtonClicked(1);
        Close();
    }

    protected override void VideoFailed()
    {
        if (GaragePorts.Menu?.failedRewardedAD is { } notice && IsAlive(notice)) notice.SetActive(true);
        else Log.Info("No rewarded video for the paint, and no failure notice to show.");
    }

    /// <summary>0: cancel, the colour the material had when shown comes back; 1: keep it. Either way the buttons go and the camera returns.</summary>
    public void BackButtonClicked(int i)
    {
        if (i == 0) mat?.SetColor(ColorProperty, prevColor);
        Show(changeColorText, false);
        Show(paintButton, false);
        Show(rewardedPaintButton, false);
        Show(notEnoughCashText, false);
        MoveCamera(exitPos);
    }

    /// <summary>The cancel button: the colour goes back and the picker closes.</summary>
    public void Cancel()
    {
        BackButtonClicked(0);
        Close();
    }

    private void Close()
    {
        if (IsAlive(GameObject)) GameObject.SetActive(false);
        closed?.Invoke();
    }

    private void MoveCamera(float x)
    {
        if (cam is null || cam.IsDestroyed) return;
        Tweens.Kill(cam);
        cam.TweenMoveX(x, ItemSelectionManager.CameraMoveSeconds).SetRealTime();
    }
}
