using System.Numerics;
using Busway.Platform;

namespace Busway.Platform.Tests.Vehicles;

/// <summary>A fresh engine with one 12-tonne bus body on open ground, stepped at 60 frames a second.</summary>
internal sealed class DriveRig
{
    public const float Frame = 1f / 60f;

    public DriveRig(float mass = 12000f)
    {
        Engine = new Engine();
        Bus = new GameObject("bus");
        Body = Bus.AddComponent<Rigidbody>();
        Body.Mass = mass;
        Body.CanSleep = false;
        var box = Bus.AddComponent<BoxCollider>();
        box.Size = new Vector3(2.5f, 3f, 12f);
        box.Center = new Vector3(0f, 1.5f, 0f);
        Vehicle = Bus.AddComponent<VehicleController>();
        Vehicle.MaxSpeed = 80f;
        Vehicle.MaxEngineTorque = 2000f;
        Vehicle.BrakeTorque = mass * 0.5f;
        Vehicle.StartEngine();
    }

    public Engine Engine { get; }
    public GameObject Bus { get; }
    public Rigidbody Body { get; }
    public VehicleController Vehicle { get; }

    public Vector3 Position => Bus.Transform.Position;

    /// <summary>Heading in degrees, positive from +z towards +x.</summary>
    public float Heading
    {
        get
        {
            var f = Bus.Transform.Forward;
            return MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
        }
    }

    /// <summary>Sideways speed of the body in m/s, measured from its velocity and heading.</summary>
    public float Sideways
    {
        get
        {
            var f = Bus.Transform.Forward;
            var right = Vector3.Normalize(new Vector3(f.Z, 0f, -f.X));
            return Vector3.Dot(Body.Velocity, right);
        }
    }

    public void Run(float seconds, Action? eachFrame = null)
    {
        var frames = (int)MathF.Ceiling(seconds / Frame - 1e-4f);
        for (var i = 0; i < frames; i++)
        {
            Engine.Tick(Frame);
            eachFrame?.Invoke();
        }
    }

    /// <summary>Runs until the condition holds; false after <paramref name="timeout"/> seconds.</summary>
    public bool RunUntil(Func<bool> condition, float timeout)
    {
        var frames = (int)(timeout / Frame);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Engine.Tick(Frame);
        }
        return condition();
    }

    /// <summary>Full throttle until the bus does <paramref name="kmh"/>, then lifts off.</summary>
    public void GetUpTo(float kmh)
    {
        Vehicle.ThrottleInput = 1f;
        Assert.True(RunUntil(() => Vehicle.Speed >= kmh - 0.2f, 120f), $"never reached {kmh} km/h (at {Vehicle.Speed:0.0})");
        Vehicle.ThrottleInput = 0f;
    }
}
