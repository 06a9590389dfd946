using System.Numerics;
using Busway.Gameplay;
using Busway.Platform;
using Busway.State;
using Busway.World;

namespace Busway.Bus;

/// <summary>
/// What a collision of the bus does, in order: the hit sound (dropped while the bus channel sounds); nothing
/// more against an object on <see cref="IgnoredLayer"/>; sparks at the first contact point against
/// <see cref="SparksLayer"/>; a passenger's line, or only a particle effect while a line is still being spoken;
/// engine damage; one more hit on the counter with its pop-up ("HIT! 3") for 1.5 s of game time; and on a
/// brake-failure level the lost level "Bus Got Crashed" (once). Touching the same object again within a second
/// of game time (scraping along it) is the same knock: sound and sparks, nothing more.
/// </summary>
public sealed partial class BusController
{
    /// <summary>Objects on this layer throw sparks where the bus touches them.</summary>
    public const int SparksLayer = 9;

    /// <summary>Objects on this layer only make the hit sound.</summary>
    public const int IgnoredLayer = 13;

    public const string CrashedFail = "Bus Got Crashed";

    /// <summary>How long a damage pop-up stays, in game seconds.</summary>
    public const float DamagePopUpSeconds = 1.5f;

    /// <summary>The label of the damage pop-up that names the hit.</summary>
    public const string DamagePopUpTextName = "DamagePopUpText";

    /// <summary>The damage pop-up's words for hit number <paramref name="hits"/>.</summary>
    public static string HitNotice(int hits) => "HIT! " + hits.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void OnCollisionEnter(Collision collision) => HandleCollision(collision);

    /// <summary>Runs the bus's reaction to one collision (what the physics contact calls).</summary>
    public void HandleCollision(Collision collision)
    {
        ArgumentNullException.ThrowIfNull(collision);
        var hub = SoundManager.instance;
        hub?.BusSound(hub.hit);
        var other = collision.GameObject;
        if (other.Layer == IgnoredLayer) return;
        if (other.Layer == SparksLayer && collision.ContactCount > 0) ThrowSparks(collision.GetContact(0).Point);
        // scraping along something the bus shoves (a wreck, a fence) touches it again and again: one knock
        if (!NewKnock(other)) return;

        if (VoiceOverBusy) PlayRandomEffect(BusManager.instance?.hitEffects);
        else PlayVoiceOver(0);

        if (GameConstants.FuelEngineSystem) BusManager.instance?.DamageBusEngine();
        var gc = Gc;
        if (GameConstants.EnableViolation && gc is not null)
        {
            gc.hitCount++;
            ShowDamagePopUp(gc);
        }
        if (LevelController.instance is { brakesFail: true }) BusManager.FailLevel(CrashedFail);
    }

    /// <summary>Game seconds within which touching the same object again is the same knock.</summary>
    public const float SameKnockSeconds = 1f;

    private readonly GameObject?[] _knocked = new GameObject?[4];
    private readonly float[] _knockedAt = new float[4];
    private int _nextKnock;

    /// <summary>
    /// True when touching <paramref name="other"/> is a new knock: not the same object as one touched less than
    /// <see cref="SameKnockSeconds"/> of game time ago (the last four are remembered; no allocation).
    /// </summary>
    private bool NewKnock(GameObject other)
    {
        var now = Time.time;
        for (var i = 0; i < _knocked.Length; i++)
        {
            if (!ReferenceEquals(_knocked[i], other)) continue;
            var again = now - _knockedAt[i] < SameKnockSeconds;
            _knockedAt[i] = now;
            return !again;
        }
        _knocked[_nextKnock] = other;
        _knockedAt[_nextKnock] = now;
        _nextKnock = (_nextKnock + 1) % _knocked.Length;
        return true;
    }

    private void ThrowSparks(Vector3 point)
    {
        if (explosionParticle is not { } sparks) return;
        sparks.Transform.Position = point;
        if (!sparks.ActiveSelf) sparks.SetActive(true);
        foreach (var p in sparks.GetComponentsInChildren<ParticleSystem>())
        {
            p.Stop(withChildren: false);
            p.Play(withChildren: false);
        }
    }

    /// <summary>
    /// A copy of the gameplay controller's damage pop-up under <see cref="canvas"/>, saying which hit this is
    /// ("HIT! 3"), removed 1.5 s of game time later. A new hit replaces the pop-up still showing, so quick
    /// knocks do not stack copies on top of each other.
    /// </summary>
    private void ShowDamagePopUp(GameplayController gc)
    {
        var template = gc.damagePopUp;
        if (template is null) return;
        var parent = canvas?.Transform ?? template.Transform.Parent;
        if (IsAlive(damagePopUp) && damagePopUp != template) Destroy(damagePopUp!);
        var copy = WidgetCopy.Of(template, parent);
        if (copy.Transform.FindDeep(DamagePopUpTextName)?.GetComponent<Text>() is { } label)
            label.text = HitNotice(gc.hitCount);
        copy.SetActive(true);
        damagePopUp = copy;
        Destroy(copy, DamagePopUpSeconds);
    }
}

/// <summary>
/// Copies an interface element made of plain widgets (rectangles, images, labels, groups) with its children:
/// the way a pop-up is created from a template that lives hidden in the scene.
/// </summary>
internal static class WidgetCopy
{
    public static GameObject Of(GameObject template, Transform? parent)
    {
        var copy = new GameObject(template.Name, parent) { Tag = template.Tag, Layer = template.Layer };
        var t = template.Transform;
        copy.Transform.LocalPosition = t.LocalPosition;
        copy.Transform.LocalRotation = t.LocalRotation;
        copy.Transform.LocalScale = t.LocalScale;
        if (template.GetComponent<RectTransform>() is { } rt)
        {
            var to = RectTransform.Of(copy);
            to.AnchorMin = rt.AnchorMin;
            to.AnchorMax = rt.AnchorMax;
            to.Pivot = rt.Pivot;
            to.AnchoredPosition = rt.AnchoredPosition;
            to.SizeDelta = rt.SizeDelta;
        }
        if (template.GetComponent<Image>() is { } image) CopyImage(image, copy.AddComponent<Image>());
        if (template.GetComponent<Text>() is { } text) CopyText(text, copy.AddComponent<Text>());
        if (template.GetComponent<CanvasGroup>() is { } group)
        {
            var g = copy.AddComponent<CanvasGroup>();
            g.Alpha = group.Alpha;
            g.Interactable = group.Interactable;
            g.BlocksRaycasts = group.BlocksRaycasts;
        }
        foreach (var child in t.Children)
        {
            var c = Of(child.GameObject, copy.Transform);
            if (!child.GameObject.ActiveSelf) c.SetActive(false);
        }
        return copy;
    }

    private static void CopyGraphic(Graphic from, Graphic to)
    {
        to.Color = from.Color;
        to.RaycastTarget = from.RaycastTarget;
        to.OutlineWidth = from.OutlineWidth;
        to.OutlineColor = from.OutlineColor;
    }

    private static void CopyImage(Image from, Image to)
    {
        CopyGraphic(from, to);
        to.Sprite = from.Sprite;
        to.FillAmount = from.FillAmount;
        to.FillMethod = from.FillMethod;
        to.FillOrigin = from.FillOrigin;
        to.FillClockwise = from.FillClockwise;
        to.CornerRadius = from.CornerRadius;
        to.PreserveAspect = from.PreserveAspect;
    }

    private static void CopyText(Text from, Text to)
    {
        CopyGraphic(from, to);
        to.text = from.text;
        to.FontSize = from.FontSize;
        to.Alignment = from.Alignment;
        to.Bold = from.Bold;
        to.FontId = from.FontId;
        to.WrapText = from.WrapText;
        to.BestFit = from.BestFit;
        to.MinSize = from.MinSize;
        to.MaxSize = from.MaxSize;
    }
}
