using System.Numerics;
using Busway.Platform;
using Busway.State;

namespace Busway.Garage;

/// <summary>
/// Where a pointer falls on the paint chart and which pixel it reads. The chart's rectangle is taken in window
/// pixels (top-left origin); u runs 0 at its left edge to 1 at its right edge, v 0 at its bottom to 1 at its top,
/// both clamped, and the edges themselves count as inside. The pixel read is column = u × width and row = v ×
/// height rounded to the nearest whole number, halves to even; on the right or top edge that is one past the
/// last pixel, which the texture's wrap setting resolves (a clamped chart reads its last column or row).
/// </summary>
public static class ColorChart
{
    public static bool Inside(UiRect chart, Vector2 pointer) =>
        chart.Width > 0f && chart.Height > 0f && pointer.X >= chart.X && pointer.X <= chart.XMax && pointer.Y >= chart.Y && pointer.Y <= chart.YMax;

    /// <summary>(u, v) of a pointer over the chart, each clamped to 0..1.</summary>
    public static Vector2 Uv(UiRect chart, Vector2 pointer) => new(
        Math.Clamp((pointer.X - chart.X) / chart.Width, 0f, 1f),
        Math.Clamp((chart.YMax - pointer.Y) / chart.Height, 0f, 1f));

    /// <summary>The column and row read at (u, v).</summary>
    public static (int Column, int Row) Pixel(Texture2D texture, Vector2 uv) =>
        ((int)Math.Round(uv.X * texture.Width, MidpointRounding.ToEven), (int)Math.Round(uv.Y * texture.Height, MidpointRounding.ToEven));

    /// <summary>The colour at (u, v), the wrap setting resolving a read past the last pixel.</summary>
    public static Color Read(Texture2D texture, Vector2 uv)
    {
        var (x, y) = Pixel(texture, uv);
        if (texture.Wrap == TextureWrap.Repeat)
        {
            x = ((x % texture.Width) + texture.Width) % texture.Width;
            y = ((y % texture.Height) + texture.Height) % texture.Height;
        }
        return texture.GetPixel(x, y);
    }
}

/// <summary>
/// What both paint pickers share: a colour chart the player touches (or a row of quick colours, for the keyboard),
/// a swatch showing the colour under the finger, and the material being painted, which takes every picked
/// colour at once in "_Color". Sampling runs every frame while the picker is shown, only while the primary
/// pointer is held down inside the chart; a drag repaints on every frame. Only <see cref="Paint"/> makes a
/// colour permanent, and it checks the balance first: without the coins it shows the not-enough-coins pop-up
/// and changes nothing. A paint pays and stores the bus's colour and paid-once flag in one store batch.
/// </summary>
public abstract class PaintPicker : Behaviour
{
    public const string ColorProperty = "_Color";

    /// <summary>False: paints the body; true: paints the decal.</summary>
    public bool isDecal;

    /// <summary>The mark shown where the chart is touched.</summary>
    public GameObject? pickerRect;

    /// <summary>The swatch showing the colour under the finger.</summary>
    public Image? colorPicker;

    /// <summary>The chart (its image, rectangle and readable texture).</summary>
    public Image? chart;

    public Material? mat;

    public Color defaultColor = Color.White, prevColor = Color.White;
    public Color newColor = new(0.9f, 0.2f, 0.2f);

    public int paintPrice;

    public GameObject? notEnoughCoinsPopup;
    public Text? notEnoughCoinsText;

    protected Texture2D? chartTexture;

    /// <summary>The bus whose paint is stored.</summary>
    protected abstract int PaintedBus { get; }

    /// <summary>Placement of the paint video.</summary>
    protected abstract string VideoPlacement { get; }

    protected override void Update()
    {
        var input = Engine.Current.Input;
        if (chart is null || chartTexture is null || !input.PointerDown)
        {
            if (pickerRect is not null && !input.PointerDown) pickerRect.SetActive(false);
            return;
        }
        var rect = chart.RectTransform.GetPixelRect();
        if (!ColorChart.Inside(rect, input.PointerPosition)) return;
        var uv = ColorChart.Uv(rect, input.PointerPosition);
        if (pickerRect is not null)
        {
            pickerRect.SetActive(true);
            MarkAt(uv);
        }
        Pick(ColorChart.Read(chartTexture, uv));
    }

    /// <summary>Picks the chart's colour at (u, v) as a touch there would (the quick colours and the keyboard).</summary>
    public void PickAt(float u, float v)
    {
        if (chartTexture is null) return;
        var uv = new Vector2(Math.Clamp(u, 0f, 1f), Math.Clamp(v, 0f, 1f));
        if (pickerRect is not null)
        {
            pickerRect.SetActive(true);
            MarkAt(uv);
        }
        Pick(ColorChart.Read(chartTexture, uv));
    }

    private void MarkAt(Vector2 uv)
    {
        if (pickerRect is null || chart is null) return;
        var size = chart.RectTransform.Size;
        var mark = RectTransform.Of(pickerRect);
        mark.AnchoredPosition = new Vector2((uv.X - 0.5f) * size.X, (uv.Y - 0.5f) * size.Y);
    }

    /// <summary>The colour under the finger: the swatch and the material take it at once.</summary>
    protected virtual void Pick(Color c)
    {
        newColor = c;
        if (colorPicker is not null) colorPicker.Color = c;
        mat?.SetColor(ColorProperty, c);
    }

    /// <summary>The steps every showing starts with: the colours of the material, the chart's texture, the swatch.</summary>
    protected void BeginShowing()
    {
        var c = mat?.GetColor(ColorProperty) ?? Color.White;
        defaultColor = c;
        prevColor = c;
        chartTexture = chart?.Sprite;
        if (colorPicker is not null) colorPicker.Color = newColor;
        pickerRect?.SetActive(false);
    }

    /// <summary>
    /// Buys the picked colour for the bus: with a balance below the price the not-enough-coins pop-up shows and
    /// nothing changes; otherwise the price is paid and the colour stored with the paid-once flag, together.
    /// </summary>
    public void Paint()
    {
        if (mat is null) return;
        var price = paintPrice;
        var balance = GameConstants.TotalCoins;
        if (balance < price)
        {
            if (notEnoughCoinsText is not null)
                notEnoughCoinsText.text = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"Not enough coins: the paint costs {price}, you have {balance}. Paint it for this ride with a video instead.");
            if (notEnoughCoinsPopup is not null) notEnoughCoinsPopup.SetActive(true);
            return;
        }
        var bus = PaintedBus;
        var colour = newColor;
        var decal = isDecal;
        Prefs.Batch(() =>
        {
            CoinLedger.Debit(price, decal ? "Decal paint" : "Body paint");
            Prefs.SetInt(PaidOnceKey(decal, bus), 1);
            if (decal) GameData.SetBusDecalColor(bus, colour);
            else GameData.SetBusBodyColor(bus, colour);
        });
        World.SoundManager.instance?.PaySound();
        Painted(colour);
    }

    /// <summary>"PurchasedBodyPaintOnce" or "PurchasedDecalPaintOnce", then the bus number.</summary>
    public static string PaidOnceKey(bool decal, int bus) =>
        (decal ? ItemSelectionManager.PurchasedDecalPaintOnce : ItemSelectionManager.PurchasedBodyPaintOnce) + bus.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The material after a paid paint (the garage keeps its two colour properties in step); then the picker closes.</summary>
    protected abstract void Painted(Color colour);

    /// <summary>Asks for the paint video; the colour is put on in the completion only and nothing is stored.</summary>
    public void WatchVideoToPaint() =>
        GaragePorts.Ads.showRewardedVideoAds(VideoPlacement, () => { if (!IsDestroyed) VideoWatchedToPaint(); }, VideoFailed);

    /// <summary>The video's completion: the material keeps the colour for as long as the game runs; nothing is stored, no coins taken.</summary>
    public abstract void VideoWatchedToPaint();

    protected virtual void VideoFailed() { }

    protected static void Show(Component? widget, bool visible)
    {
        if (widget is not null && IsAlive(widget)) widget.GameObject.SetActive(visible);
    }

    protected static void Show(GameObject? go, bool visible)
    {
        if (go is not null && IsAlive(go)) go.SetActive(visible);
    }
}
