namespace Busway.Platform;

/// <summary>
/// The first simulated network. It delivers every notification on <see cref="AdWorkerThread"/>, serves every
/// format including rewarded interstitials, and places banners by seven position codes: 0 top, 1 bottom,
/// 2 top-left, 3 top-right, 4 bottom-left, 5 bottom-right, 6 centre. Reach it as
/// <c>Engine.GetSystem&lt;AdNetworkA&gt;()</c> (or <see cref="OutsideServices.NetworkA"/>).
/// </summary>
public sealed class AdNetworkA : SimulatedAdNetwork
{
    private static readonly UiAnchor[] Anchors =
    [
        UiAnchor.Top, UiAnchor.Bottom, UiAnchor.TopLeft, UiAnchor.TopRight, UiAnchor.BottomLeft, UiAnchor.BottomRight, UiAnchor.Center,
    ];

    public AdNetworkA() : base("Network A", 101) { }

    public override bool DeliversOnWorkerThread => true;

    public override bool Supports(AdFormat format) => true;

    public override int PositionCount => Anchors.Length;

    public override UiAnchor AnchorFor(int positionCode) => Anchors[Math.Clamp(positionCode, 0, Anchors.Length - 1)];

    /// <summary>Bottom for banners, bottom-left for big banners.</summary>
    public override int DefaultPosition(AdFormat slot) => slot == AdFormat.BigBanner ? 4 : 1;
}

/// <summary>
/// The second simulated network. It delivers every notification on the main thread, inside the engine's frame,
/// serves every format except rewarded interstitials, and places banners by nine position codes: 0 top-left,
/// 1 top-centre, 2 top-right, 3 centred, 4 centre-left, 5 centre-right, 6 bottom-left, 7 bottom-centre,
/// 8 bottom-right. Reach it as <c>Engine.GetSystem&lt;AdNetworkB&gt;()</c> (or <see cref="OutsideServices.NetworkB"/>).
/// </summary>
public sealed class AdNetworkB : SimulatedAdNetwork
{
    private static readonly UiAnchor[] Anchors =
    [
        UiAnchor.TopLeft, UiAnchor.Top, UiAnchor.TopRight, UiAnchor.Center, UiAnchor.Left, UiAnchor.Right,
        UiAnchor.BottomLeft, UiAnchor.Bottom, UiAnchor.BottomRight,
    ];

    public AdNetworkB() : base("Network B", 202) { }

    public override bool DeliversOnWorkerThread => false;

    public override int PositionCount => Anchors.Length;

    public override UiAnchor AnchorFor(int positionCode) => Anchors[Math.Clamp(positionCode, 0, Anchors.Length - 1)];

    /// <summary>Bottom-centre for banners, bottom-left for big banners.</summary>
    public override int DefaultPosition(AdFormat slot) => slot == AdFormat.BigBanner ? 6 : 7;
}
