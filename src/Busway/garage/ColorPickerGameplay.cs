using Busway.Bus;
using Busway.Platform;
using Busway.State;

namespace Busway.Garage;

/// <summary>
/// The paint shop of the level report: paints the bus just driven (<see cref="currentBus"/>, the stored current
/// bus) on its body or decal, for <see cref="Price"/> coins (stored, so the next ride wears it too) or for the
/// rest of this scene by a rewarded video (nothing stored). The paint button says when the coins do not cover
/// the price, and buying without them shows the not-enough-coins pop-up. Body and decal switch with
/// <see cref="PaintDecal"/>; the close button restores the colour the material had when the picker was shown.
/// </summary>
public sealed class ColorPickerGameplay : PaintPicker
{
    public const string Placement = "ColorPickerGPRV";
    public const int Price = 2500;

    /// <summary>The first one created.</summary>
    public static ColorPickerGameplay? Instance;

    public int currentBus;

    /// <summary>The bus driven (its body and decal materials are painted).</summary>
    public BusLayout? bus;

    public Button? paintButton, bodyButton, decalButton;
    public Text? paintButtonText, partText;

    public static readonly Color PartColor = new(0.36f, 0.41f, 0.49f);
    public static readonly Color ChosenPartColor = new(0.15f, 0.55f, 0.96f);

    protected override int PaintedBus => currentBus;

    protected override string VideoPlacement => Placement;

    protected override void Awake()
    {
        if (Instance is null || Instance.IsDestroyed) Instance = this;
        paintPrice = Price;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable()
    {
        currentBus = GameData.GetCurrentBus();
        // the panel's materials of the bus driven; the bus itself when the panel has none
        // (a panel left from an earlier scene or engine is not this level's)
        var panel = EngineObject.IsLive(UpgradeBus.Instance) ? UpgradeBus.Instance : null;
        var materials = isDecal ? panel?.busDecals : panel?.busBody;
        mat = materials is not null && currentBus >= 0 && currentBus < materials.Count && materials[currentBus] is { } m
            ? m
            : isDecal ? bus?.decalMaterial : bus?.bodyMaterial;
        BeginShowing();
        if (partText is not null) partText.text = isDecal ? "Painting the decal" : "Painting the body";
        if (bodyButton?.TargetGraphic is Image body) body.Color = isDecal ? PartColor : ChosenPartColor;
        if (decalButton?.TargetGraphic is Image decal) decal.Color = isDecal ? ChosenPartColor : PartColor;
        RefreshPaintButton();
    }

    /// <summary>Switches between the body and the decal; the part left keeps its colour as it was when shown.</summary>
    public void PaintDecal(bool decal)
    {
        if (decal == isDecal) return;
        mat?.SetColor(ColorProperty, prevColor);
        isDecal = decal;
        OnEnable();
    }

    protected override void Update()
    {
        base.Update();
        RefreshPaintButton();
    }

    private void RefreshPaintButton()
    {
        if (paintButtonText is null) return;
        var text = GameConstants.TotalCoins < paintPrice ? "NEED 2500" : "PAINT 2500";
        if (paintButtonText.text != text) paintButtonText.text = text;
    }

    protected override void Painted(Color colour)
    {
        mat?.SetColor(ColorProperty, colour);
        Close();
    }

    public override void VideoWatchedToPaint()
    {
        mat?.SetColor(ColorProperty, newColor);
        Close();
    }

    /// <summary>The close button: the colour goes back to what it was when the picker was shown.</summary>
    public void Cancel()
    {
        mat?.SetColor(ColorProperty, prevColor);
        Close();
    }

    private void Close()
    {
        if (IsAlive(GameObject)) GameObject.SetActive(false);
    }
}
