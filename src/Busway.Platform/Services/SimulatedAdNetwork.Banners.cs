namespace Busway.Platform;

/// <summary>
/// Banner slots of a simulated network: one banner and one big banner (medium rectangle) at a time.
/// <see cref="ShowBanner"/> replaces the slot's banner with a new one that loads (real time, with the fill rate)
/// and then draws at its position code as a labelled strip or rectangle, reporting Loaded, ImpressionRecorded and
/// RevenuePaid; a failed load reports LoadFailed and draws nothing. <see cref="DestroyBanner"/> removes it at
/// once; a banner destroyed while loading never draws and never reports. A tap on a drawn banner reports Clicked.
/// </summary>
public abstract partial class SimulatedAdNetwork
{
    private readonly BannerView?[] _slots = new BannerView?[2];

    /// <summary>Number of position codes (0 to this minus 1).</summary>
    public abstract int PositionCount { get; }

    /// <summary>Where a position code puts a banner on the window.</summary>
    public abstract UiAnchor AnchorFor(int positionCode);

    /// <summary>The code used when a request names one the network does not know.</summary>
    public abstract int DefaultPosition(AdFormat slot);

    /// <summary>Asks for a banner or big banner at a position code, replacing the slot's current one.</summary>
    public void ShowBanner(AdFormat slot, string unitId, int positionCode, BannerOptions options)
    {
        EnsureMainThread();
        var index = SlotIndex(slot);
        DestroyBanner(slot);
        if (positionCode < 0 || positionCode >= PositionCount)
        {
            Log.Warning($"{Name}: unknown banner position {positionCode}; using {DefaultPosition(slot)}");
            positionCode = DefaultPosition(slot);
        }
        var view = new BannerView(slot, unitId ?? "", positionCode, options);
        _slots[index] = view;
        LoadsStarted++;
        if (view.UnitId.Length == 0)
        {
            _slots[index] = null;
            Queue(new AdNotification(AdEventKind.LoadFailed, slot, view.UnitId, "no unit identifier is set"));
            return;
        }
        if (IsInitialized) StartBannerLoad(view);
        else view.DueAt = double.NaN;
    }

    /// <summary>Removes the slot's banner, loaded or loading.</summary>
    public void DestroyBanner(AdFormat slot)
    {
        EnsureMainThread();
        var index = SlotIndex(slot);
        var view = _slots[index];
        if (view is null) return;
        _slots[index] = null;
        if (view.Drawn is { } drawn)
        {
            drawn.SetActive(false);
            EngineObject.Destroy(drawn);
        }
    }

    /// <summary>True when the slot's banner has loaded and is drawn.</summary>
    public bool IsBannerShowing(AdFormat slot) => _slots[SlotIndex(slot)]?.Drawn is not null;

    /// <summary>True while the slot's banner is asked for but not loaded yet.</summary>
    public bool IsBannerLoading(AdFormat slot) => _slots[SlotIndex(slot)] is { Drawn: null };

    /// <summary>The drawn banner's root object, or null.</summary>
    public GameObject? BannerObject(AdFormat slot) => _slots[SlotIndex(slot)]?.Drawn;

    /// <summary>The position code of the slot's banner, or null when there is none.</summary>
    public int? BannerPosition(AdFormat slot) => _slots[SlotIndex(slot)]?.Position;

    /// <summary>
    /// The part of a canvas of <paramref name="canvasSize"/> units (bottom-left origin, y up) that the slot's banner
    /// takes from the moment it is asked for (while it loads too), or null when the slot is empty. An adaptive
    /// banner keeps its reference width, as it is drawn.
    /// </summary>
    public UiRect? BannerArea(AdFormat slot, System.Numerics.Vector2 canvasSize)
    {
        var view = _slots[SlotIndex(slot)];
        if (view is null) return null;
        var extent = AdOverlay.BannerExtent(slot, view.Options);
        var (ax, ay) = AnchorFor(view.Position) switch
        {
            UiAnchor.TopLeft => (0f, 1f),
            UiAnchor.Top => (0.5f, 1f),
            UiAnchor.TopRight => (1f, 1f),
            UiAnchor.Left => (0f, 0.5f),
            UiAnchor.Right => (1f, 0.5f),
            UiAnchor.BottomLeft => (0f, 0f),
            UiAnchor.Bottom => (0.5f, 0f),
            UiAnchor.BottomRight => (1f, 0f),
            _ => (0.5f, 0.5f),
        };
        return new UiRect(ax * (canvasSize.X - extent.X), ay * (canvasSize.Y - extent.Y), extent.X, extent.Y);
    }

    /// <summary>The options the slot's banner was asked with, or null.</summary>
    public BannerOptions? BannerRequest(AdFormat slot) => _slots[SlotIndex(slot)]?.Options;

    /// <summary>Taps the slot's drawn banner (reports Clicked); false when none is drawn.</summary>
    public bool ClickBanner(AdFormat slot)
    {
        EnsureMainThread();
        var view = _slots[SlotIndex(slot)];
        if (view?.Drawn is null) return false;
        Queue(new AdNotification(AdEventKind.Clicked, slot, view.UnitId));
        return true;
    }

    private void StartHeldBanners()
    {
        foreach (var v in _slots)
            if (v is { Drawn: null } && double.IsNaN(v.DueAt)) StartBannerLoad(v);
    }

    private void StartBannerLoad(BannerView view)
    {
        view.DueAt = Now + Settings.LoadSeconds;
        view.Fills = DrawFill();
    }

    private void AdvanceBanners(double now)
    {
        for (var i = 0; i < _slots.Length; i++)
        {
            var view = _slots[i];
            if (view is null || view.Drawn is not null || double.IsNaN(view.DueAt) || now < view.DueAt) continue;
            if (!view.Fills)
            {
                _slots[i] = null;
                Queue(new AdNotification(AdEventKind.LoadFailed, view.Slot, view.UnitId, "no fill"));
                continue;
            }
            DrawBanner(view, i);
            Queue(new AdNotification(AdEventKind.Loaded, view.Slot, view.UnitId));
            Queue(new AdNotification(AdEventKind.ImpressionRecorded, view.Slot, view.UnitId));
            Queue(new AdNotification(AdEventKind.RevenuePaid, view.Slot, view.UnitId, revenue: Revenue(view.Slot)));
        }
    }

    /// <summary>
    /// Puts a loaded banner on screen. Kept out of <see cref="AdvanceBanners"/>: a lambda there would make every
    /// pass of its loop allocate the captured variables, banner or not, once a frame.
    /// </summary>
    private void DrawBanner(BannerView view, int index)
    {
        var drawn = AdOverlay.BuildBanner(Name, view.Slot, AnchorFor(view.Position), view.Options);
        view.Drawn = drawn.Root;
        drawn.Tap.OnClick.AddListener(() => { if (_slots[index] == view) Queue(new AdNotification(AdEventKind.Clicked, view.Slot, view.UnitId)); });
    }

    private static int SlotIndex(AdFormat slot) => slot switch
    {
        AdFormat.Banner => 0,
        AdFormat.BigBanner => 1,
        _ => throw new ArgumentException("only banners and big banners have slots", nameof(slot)),
    };

    private sealed class BannerView(AdFormat slot, string unitId, int position, BannerOptions options)
    {
        public readonly AdFormat Slot = slot;
        public readonly string UnitId = unitId;
        public readonly int Position = position;
        public readonly BannerOptions Options = options;
        public double DueAt;
        public bool Fills;
        public GameObject? Drawn;
    }
}
