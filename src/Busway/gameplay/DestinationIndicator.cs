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
        arrow.RectTransform.AnchoredPosition = KeepClear(placed.Position, half, k);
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

    /// <summary>Room under the arrow for its distance label, canvas units.</summary>
    public const float LabelRoom = 64f;

    /// <summary>
    /// Moves the arrow (canvas units from the bottom-left) off any of <see cref="avoid"/> it would cover, by the
    /// shortest way out (left, right, up or down), staying inside the arrow's bounds.
    /// </summary>
    private Vector2 KeepClear(Vector2 at, Vector2 half, float k)
    {
        var h = Screen.height;
        for (var pass = 0; pass < 3; pass++)
        {
            var moved = false;
            foreach (var rt in avoid)
            {
                if (!rt.GameObject.ActiveInHierarchy) continue;
                var r = rt.GetPixelRect();
                // the arrow with its label, in window pixels (y down)
                var left = (at.X - half.X) * k;
                var right = (at.X + half.X) * k;
                var top = h - (at.Y + half.Y) * k;
                var bottom = h - (at.Y - half.Y - LabelRoom) * k;
                if (right <= r.X || left >= r.XMax || bottom <= r.Y || top >= r.YMax) continue;
                var toLeft = (r.X - right) / k - 4f;        // negative: canvas x falls
                var toRight = (r.XMax - left) / k + 4f;
                var toUp = (bottom - r.Y) / k + 4f;         // canvas y rises
                var toDown = -((r.YMax - top) / k + 4f);
                var best = toLeft;
                var alongX = true;
                if (at.X + best < minX || MathF.Abs(toRight) < MathF.Abs(best) && at.X + toRight <= maxX) best = toRight;
                if (MathF.Abs(toUp) < MathF.Abs(best) && at.Y + toUp <= maxY) { best = toUp; alongX = false; }
                if (MathF.Abs(toDown) < MathF.Abs(best) && at.Y + toDown >= minY) { best = toDown; alongX = false; }
                if (alongX) at.X = Math.Clamp(at.X + best, minX, maxX);
                else at.Y = Math.Clamp(at.Y + best, minY, maxY);
                moved = true;
            }
            if (!moved) break;
        }
        return at;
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
