using System.Globalization;
using System.Numerics;
using Busway.Platform;

namespace Busway.Gameplay;

/// <summary>
/// Sits on a target (a stop, a station, a finish line) and, while that target is the one the level is
/// heading for, puts the driving screen's arrow over it on the screen with the distance beneath ("998m",
/// "1.23Km": the distance from the bus to the target less <see cref="destinationPointRadius"/>, taken as a
/// positive figure). Off screen the arrow keeps to the edge and turns towards the target; a target behind
/// the camera puts it on the opposite edge. The arrow keeps clear of the top bar and of the driving
/// controls along the bottom. The label is rebuilt only when the figure it shows changes. When the target
/// hides (reached) it takes the arrow with it.
/// </summary>
public sealed class DestinationIndicator : Behaviour
{
    public Image? arrow;
    public Text? distanceTextInput;
    public float offset_x;
    public float offset_y;
    public float offset_z;
    public int destinationPointRadius = 4;

    public GameObject? player;
    public Camera? playerCam;
    public float minX, maxX, minY, maxY;
    public GameplayController? gc;

    /// <summary>Canvas units along the bottom the arrow stays out of: the pedals and the steering, with the distance label under the arrow.</summary>
    public const float BottomClear = 380f;

    /// <summary>Share of the screen's height along the top the arrow stays out of (the top bar).</summary>
    public const float TopClearShare = 0.13f;

    private int _shownKey = int.MinValue;
    private bool _driving;

    protected override void Awake() => TakeBus();

    private void TakeBus()
    {
        gc = GameplayController.instance;
        playerCam = gc?.busCamera?.GetComponentInChildren<Camera>(includeInactive: true);
        player = gc?.bus;
        if (gc?.destinationImage is { } image) arrow ??= image;
        if (arrow is not null) distanceTextInput ??= arrow.GetComponentInChildren<Text>(includeInactive: true);
    }

    /// <summary>This target is the one the level is heading for now.</summary>
    public bool IsCurrent
    {
        get
        {
            if (gc?.map is { IsShowing: true, Destination: { } d } && gc.currentMode is 2 or 5) return d == Transform;
            return LevelController.instance?.CurrentStage?.parking == GameObject;
        }
    }

    protected override void Update()
    {
        if (player is null || !IsLive(player) || playerCam is null)
        {
            TakeBus();
            return;
        }
        if (arrow is null || gc is null) return;
        if (!IsCurrent || gc.LevelEnded)
        {
            Release();
            return;
        }
        _driving = true;
        if (!arrow.GameObject.ActiveSelf) arrow.GameObject.SetActive(true);

        var canvas = arrow.GetComponentInParent<Canvas>();
        var screen = new Vector2(Screen.width, Screen.height);
        var k = canvas?.ScaleFactor(Screen.width, Screen.height) ?? 1f;
        var size = screen / k;
        var half = arrow.RectTransform.SizeDelta * 0.5f;
        minX = half.X;
        maxX = size.X - half.X;
        minY = BottomClear + half.Y;
        maxY = size.Y - MathF.Floor(size.Y * TopClearShare) - half.Y;

        var target = Transform.Position + new Vector3(offset_x, offset_y, offset_z);
        var cam = playerCam.Transform;
        var p = playerCam.WorldToScreenPoint(target) / k;
        var behind = Vector3.Dot(target - cam.Position, cam.Forward) < 0f;
        var placed = Place(new Vector2(p.X, p.Y), behind, size, minX, maxX, minY, maxY);
        if (!KeepClear(placed.Position, k, out var clear))
        {
            // nowhere left to show it without covering a control
            arrow.GameObject.SetActive(false);
            return;
        }
        arrow.RectTransform.AnchoredPosition = clear;
        arrow.Transform.LocalEulerAngles = new Vector3(0f, 0f, placed.Angle);
        // the arrow turns; the distance under it stays upright
        if (distanceTextInput is not null && distanceTextInput.Transform.IsChildOf(arrow.Transform))
            distanceTextInput.Transform.LocalEulerAngles = new Vector3(0f, 0f, -placed.Angle);

        var d = MathF.Abs(Vector3.Distance(player.Transform.Position, Transform.Position) - destinationPointRadius);
        var key = LabelKey(d);
        if (key != _shownKey && distanceTextInput is not null)
        {
            _shownKey = key;
            distanceTextInput.text = DistanceLabel(d);
        }
    }

    /// <summary>The driving screen's controls and read-outs the arrow keeps off (set by the scene; inactive ones do not count).</summary>
    public List<RectTransform> avoid = new();

    /// <summary>Gap kept between the arrow (or its label) and a control, canvas units.</summary>
    public const float ClearGap = 6f;

    private readonly List<UiRect> _blocked = new();
    private readonly List<float> _xs = new(), _ys = new();

    /// <summary>
    /// Moves the arrow (canvas units from the bottom-left) to the nearest spot inside its bounds where neither
    /// it nor its distance label covers any of <see cref="avoid"/>, measured on the laid-out rectangles
    /// themselves. False when no such spot is left (the window too small for it): the arrow then hides.
    /// </summary>
    private bool KeepClear(Vector2 at, float k, out Vector2 clear)
    {
        clear = at;
        var h = Screen.height;
        arrow!.RectTransform.AnchoredPosition = at;
        var box = ToCanvas(arrow.RectTransform.GetPixelRect(), k, h);
        if (distanceTextInput is { } label && label.GameObject.ActiveSelf && label.Transform.IsChildOf(arrow.Transform))
            box = Union(box, ToCanvas(label.RectTransform.GetPixelRect(), k, h));
        // the box's edges from the arrow's centre
        float left = box.X - at.X, right = box.XMax - at.X, below = box.Y - at.Y, above = box.YMax - at.Y;

        _blocked.Clear();
        _xs.Clear();
        _ys.Clear();
        _xs.Add(at.X);
        _ys.Add(at.Y);
        _xs.Add(minX);
        _xs.Add(maxX);
        _ys.Add(minY);
        _ys.Add(maxY);
        foreach (var rt in avoid)
        {
            if (!rt.GameObject.ActiveInHierarchy) continue;
            var r = ToCanvas(rt.GetPixelRect(), k, h);
            if (r.Width <= 0f || r.Height <= 0f) continue;
            r = new UiRect(r.X - ClearGap, r.Y - ClearGap, r.Width + 2f * ClearGap, r.Height + 2f * ClearGap);
            _blocked.Add(r);
            _xs.Add(r.X - right);   // just left of it
            _xs.Add(r.XMax - left); // just right of it
            _ys.Add(r.Y - above);   // just under it
            _ys.Add(r.YMax - below);
        }

        // most frames the arrow's own spot is free: nothing nearer can be found
        if (at.X >= minX && at.X <= maxX && at.Y >= minY && at.Y <= maxY && IsFree(new UiRect(at.X + left, at.Y + below, right - left, above - below)))
            return true;

        var best = float.MaxValue;
        var found = false;
        foreach (var x in _xs)
        {
            if (x < minX || x > maxX) continue;
            foreach (var y in _ys)
            {
                if (y < minY || y > maxY) continue;
                var d = (x - at.X) * (x - at.X) + (y - at.Y) * (y - at.Y);
                if (d >= best) continue;
                if (!IsFree(new UiRect(x + left, y + below, right - left, above - below))) continue;
                best = d;
                clear = new Vector2(x, y);
                found = true;
            }
        }
        return found;
    }

    private bool IsFree(UiRect box)
    {
        foreach (var r in _blocked)
            if (UiClearance.Overlaps(box, r)) return false;
        return true;
    }

    /// <summary>Window pixels (y down) to canvas units from the bottom-left at k pixels a unit.</summary>
    private static UiRect ToCanvas(UiRect px, float k, int h) => new(px.X / k, (h - px.YMax) / k, px.Width / k, px.Height / k);

    private static UiRect Union(UiRect a, UiRect b)
    {
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new UiRect(x, y, MathF.Max(a.XMax, b.XMax) - x, MathF.Max(a.YMax, b.YMax) - y);
    }

    protected override void OnDisable() => Release();

    /// <summary>Hands the arrow back: hidden until another target drives it.</summary>
    private void Release()
    {
        if (!_driving) return;
        _driving = false;
        _shownKey = int.MinValue;
        arrow?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Where the arrow goes for a target seen at <paramref name="p"/> (canvas units from the bottom-left), and
    /// its turn (degrees anticlockwise; 180 points down at a target on show). A target behind the camera goes
    /// to the opposite edge: the right one when it projects onto the left half.
    /// </summary>
    public static (Vector2 Position, float Angle) Place(Vector2 p, bool behind, Vector2 screen, float minX, float maxX, float minY, float maxY)
    {
        if (behind) p.X = p.X < MathF.Floor(screen.X / 2f) ? maxX : minX;
        var at = new Vector2(Math.Clamp(p.X, minX, maxX), Math.Clamp(p.Y, minY, maxY));
        if (!behind && at == p) return (at, 180f);
        // at the edge: turned from the middle of the screen towards the target
        var dir = (behind ? at : p) - screen * 0.5f;
        var angle = dir.LengthSquared() < 1e-4f ? 180f : MathF.Atan2(-dir.X, dir.Y) * 180f / MathF.PI;
        return (at, angle);
    }

    /// <summary>"998m" below a kilometre (whole metres), "1.23Km" from there on.</summary>
    public static string DistanceLabel(float d) =>
        d < 1000f
            ? ((int)d).ToString(CultureInfo.InvariantCulture) + "m"
            : (d / 1000f).ToString("0.00", CultureInfo.InvariantCulture) + "Km";

    /// <summary>What the label shows, as a number: whole metres, or tens of metres past a kilometre.</summary>
    private static int LabelKey(float d) => d < 1000f ? (int)d : 1_000_000 + (int)MathF.Round(d / 10f);
}
