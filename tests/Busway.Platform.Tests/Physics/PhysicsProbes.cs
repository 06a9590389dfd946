using System.Numerics;
using Busway.Platform;

namespace Busway.Platform.Tests.Physics;

/// <summary>Records every contact message its object receives, as "enter:other", "exit:other", "hit:other".</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly List<string> Lines = new();
    public readonly List<Collision> Hits = new();
    public readonly List<double> EnterTimes = new();
    public Action<Collider>? OnEnter;
    public Action<Collision>? OnHit;

    protected internal override void OnTriggerEnter(Collider other)
    {
        Lines.Add("enter:" + other.Name);
        EnterTimes.Add(Engine.Current.Time.Elapsed);
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        Lines.Add("exit:" + other.Name);
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Lines.Add("hit:" + collision.Collider.Name);
        Hits.Add(collision);
        OnHit?.Invoke(collision);
    }

    public int Count(string line) => Lines.FindAll(l => l == line).Count;
}

/// <summary>Holds its rigidbody at a constant plane velocity in every FixedUpdate (a driven vehicle).</summary>
internal sealed class Driver : Behaviour
{
    public Vector3 Velocity;

    protected internal override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody>()!;
        var v = rb.Velocity;
        rb.Velocity = new Vector3(Velocity.X, v.Y, Velocity.Z);
    }
}

/// <summary>Moves its object along a straight line in Update, like a path follower (game time).</summary>
internal sealed class Walker : Behaviour
{
    public Vector3 Velocity;

    protected internal override void Update() => Transform.Position += Velocity * Time.deltaTime;
}

internal static class Stage
{
    public const float Frame = 1f / 60f;

    public static GameObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>A 2 × 4 m body (x by z) with a rigidbody of 1000 kg.</summary>
    public static Rigidbody Car(string name, Vector3 position, bool kinematic = false, int layer = 0)
    {
        var go = Box(name, position, new Vector3(2f, 1.5f, 4f), layer: layer);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 1000f;
        rb.IsKinematic = kinematic;
        return rb;
    }

    public static void Run(Engine engine, float seconds)
    {
        var frames = (int)MathF.Round(seconds / Frame);
        for (var i = 0; i < frames; i++) engine.Tick(Frame);
    }

    /// <summary>Runs frames until <paramref name="steps"/> physics steps have run.</summary>
    public static void Steps(Engine engine, int steps)
    {
        for (var done = 0; done < steps; done += engine.StepsLastFrame) engine.Tick(Frame);
    }

    public static bool RunUntil(Engine engine, Func<bool> done, float timeout)
    {
        for (var t = 0f; t < timeout; t += Frame)
        {
            if (done()) return true;
            engine.Tick(Frame);
        }
        return done();
    }
}
