using System.Numerics;
using Busway.Platform;

namespace Busway.Desktop.Demo;

/// <summary>Drives its object round a circle about the origin at a steady speed, facing the way it goes (game time).</summary>
public sealed class CircleDriver : Behaviour
{
    public float Radius = 40f;
    public float Speed = 12f;
    public float Angle;

    protected override void Update()
    {
        Angle += Speed / Radius * Time.deltaTime;
        var pos = new Vector3(Radius * MathF.Sin(Angle), 0f, Radius * MathF.Cos(Angle));
        var heading = new Vector3(MathF.Cos(Angle), 0f, -MathF.Sin(Angle));
        Transform.SetPositionAndRotation(pos, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z)));
    }
}

/// <summary>Keeps the camera behind and above its target, easing towards that spot (game time).</summary>
public sealed class FollowCamera : Behaviour
{
    public Transform? Target;
    public float Distance = 17f;
    public float Height = 7f;

    protected override void LateUpdate()
    {
        if (Target is null) return;
        var desired = Target.Position - Target.Forward * Distance + Vector3.UnitY * Height;
        var k = 1f - MathF.Exp(-4f * Time.deltaTime);
        Transform.Position = Time.frameCount <= 2 ? desired : Vector3.Lerp(Transform.Position, desired, k);
        Transform.LookAt(Target.Position + Vector3.UnitY * 2f);
    }
}

/// <summary>Holds a top-down camera over its target, north (+z) up and east (+x) right.</summary>
public sealed class TopDownFollow : Behaviour
{
    public Transform? Target;
    public float Height = 150f;

    protected override void Awake() => Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    protected override void LateUpdate()
    {
        if (Target is not null) Transform.Position = Target.Position + Vector3.UnitY * Height;
    }
}

/// <summary>Scrolls a material's "_BaseMap" texture along a line, so route arrows crawl forward (game time).</summary>
public sealed class TextureScroller : Behaviour
{
    public Material? Material;
    public float Speed = 0.8f;
    private float _offset;

    protected override void Update()
    {
        if (Material is null) return;
        _offset = (_offset - Speed * Time.deltaTime) % 1f;
        Material.SetTextureOffset("_BaseMap", new Vector2(0f, _offset));
    }
}

/// <summary>Counts clicks of a button into its label, with a short chirp (also once at start, to show sound works).</summary>
public sealed class ClickCounter : Behaviour
{
    public Text? Label;
    public AudioSource? Sound;
    public AudioClip? Click;
    public int Clicks;

    protected override void Start() => Sound?.PlayOneShot(Click);

    public void Clicked()
    {
        Clicks++;
        Sound?.PlayOneShot(Click);
        if (Label is not null) Label.text = Clicks == 1 ? "Clicked once" : $"Clicked {Clicks} times";
    }
}

/// <summary>Turns a radial fill round and round (real time), to show the fill kinds.</summary>
public sealed class FillSpinner : Behaviour
{
    public Image? Radial;
    public Image? Bar;

    protected override void Update()
    {
        var t = Time.unscaledTime;
        if (Radial is not null) Radial.FillAmount = t * 0.25f % 1f;
        if (Bar is not null) Bar.FillAmount = 0.5f + 0.5f * MathF.Sin(t * 0.9f);
    }
}
