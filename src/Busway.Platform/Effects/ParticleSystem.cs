using System.Numerics;

namespace Busway.Platform;

/// <summary>One live particle as the host draws it: a camera-facing square of <see cref="Size"/> metres.</summary>
public struct Particle
{
    public Vector3 Position;
    public Color Color;
    public float Size;
}

/// <summary>A value drawn uniformly between <see cref="Min"/> and <see cref="Max"/> for each particle (a plain float is both).</summary>
public readonly record struct MinMaxFloat(float Min, float Max)
{
    public static implicit operator MinMaxFloat(float value) => new(value, value);

    public float Pick(GameRandom random) => Min == Max ? Min : random.Range(Min, Max);
}

/// <summary>Where particles start and which way they fly.</summary>
public enum EmitterShape
{
    /// <summary>From a disc of <see cref="ParticleSystem.Radius"/> around the object, along its up axis, spread within <see cref="ParticleSystem.ConeAngle"/>.</summary>
    Cone,

    /// <summary>From inside a ball of <see cref="ParticleSystem.Radius"/>, outwards in every direction.</summary>
    Sphere,
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// A simple particle effect (sparks, spray, coins, smoke). Contract:
/// <list type="bullet">
/// <item>Clock: game time (stands still at time scale 0), or real time when <see cref="RealTime"/> is set; simulated in the
/// animation pass of the frame, after Update.</item>
/// <item><see cref="IsEmitting"/> is what game code checks: true from <see cref="Play"/> until <see cref="Stop"/>, or, when
/// not <see cref="Looping"/>, until <see cref="Duration"/> has passed. While emitting, <see cref="RateOverTime"/>
/// particles a second are born, plus every burst when the cycle reaches its time.</item>
/// <item>Particles live in world space: once born they no longer follow the object. Each gets its start lifetime,
/// speed and size drawn from <see cref="GameRandom.Current"/>, and its colour and size move from the start values
/// towards <see cref="EndColor"/> and <see cref="EndSize"/> over its life; gravity pulls it down by
/// <see cref="GravityModifier"/> × 9.81 m/s². At most <see cref="MaxParticles"/> live at once; more are not born.</item>
/// <item><see cref="Stop"/> ends emission and lets the living particles finish (or clears them when asked);
/// <see cref="IsPlaying"/> stays true until the last one dies. Play, Stop and Clear act on the particle systems of
/// child objects too unless told otherwise.</item>
/// <item><see cref="PlayOnAwake"/> (on by default: showing an effect's object plays it) plays each time the component
/// is enabled; disabling clears the particles and stops.</item>
/// <item><see cref="Particles"/> is a view of a buffer the system reuses: a frame allocates nothing.</item>
/// </list>
/// </summary>
public sealed class ParticleSystem : Behaviour, IAnimated
{
    private const float Gravity = 9.81f;
    private const int MaxCapacity = 10000;

    private readonly List<ParticleBurst> _bursts = new(1);
    private Particle[] _particles = [];
    private Motion[] _motion = [];
    private int _count;
    private bool _emitting;
    private bool _paused;
    private float _cycleTime;
    private float _emitDebt;

    int IAnimated.TickSlot { get; set; } = -1;

    // ----- settings -----

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration = 5f;

    /// <summary>Cycles repeat while emitting; otherwise emission ends after one.</summary>
    public bool Looping = true;

    public bool PlayOnAwake = true;

    public bool RealTime;

    public int MaxParticles = 200;

    public MinMaxFloat StartLifetime = 1f;
    public MinMaxFloat StartSpeed = 5f;
    public MinMaxFloat StartSize = 0.2f;
    public Color StartColor = Color.White;

    /// <summary>Colour at the end of a particle's life; null keeps the start colour.</summary>
    public Color? EndColor;

    /// <summary>Size at the end of a particle's life as a factor of its start size.</summary>
    public float EndSize = 1f;

    /// <summary>Multiplies 9.81 m/s² of downward pull (0: none).</summary>
    public float GravityModifier;

    /// <summary>Particles born a second while emitting.</summary>
    public float RateOverTime = 10f;

    public EmitterShape Shape = EmitterShape.Cone;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle = 25f;

    /// <summary>Radius of the cone's base disc or of the ball, in metres.</summary>
    public float Radius = 0.5f;

    public IReadOnlyList<ParticleBurst> Bursts => _bursts;

    public void AddBurst(float time, int count) => _bursts.Add(new ParticleBurst(Math.Max(0f, time), Math.Max(0, count)));

    public void ClearBursts() => _bursts.Clear();

    // ----- state -----

    public bool IsEmitting => _emitting;

    public bool IsPaused => _paused;

    /// <summary>Emitting or with particles alive, and not paused.</summary>
    public bool IsPlaying => !_paused && (_emitting || _count > 0);

    /// <summary>Neither emitting nor with particles alive.</summary>
    public bool IsStopped => !_emitting && _count == 0;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => _cycleTime;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    // ----- control -----

    /// <summary>Starts emitting from the start of a cycle, or resumes when paused; does nothing while already emitting.</summary>
    public void Play(bool withChildren = true)
    {
        if (_paused) _paused = false;
        else if (!_emitting)
        {
            _emitting = true;
            _cycleTime = 0f;
            _emitDebt = 0f;
            FireBursts(-1f, 0f);
        }
        if (withChildren) ForChildren(static (p, _) => p.Play(false), 0);
    }

    /// <summary>Ends emission; the living particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        _emitting = false;
        _paused = false;
        if (clear) _count = 0;
        if (withChildren) ForChildren(static (p, c) => p.Stop(false, c != 0), clear ? 1 : 0);
    }

    /// <summary>Removes every living particle; emission goes on if it was on.</summary>
    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) ForChildren(static (p, _) => p.Clear(false), 0);
    }

    /// <summary>Freezes emission and particles where they are until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true)
    {
        if (_emitting || _count > 0) _paused = true;
        if (withChildren) ForChildren(static (p, _) => p.Pause(false), 0);
    }

    /// <summary>Emits <paramref name="count"/> particles at once, whether emitting or not.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++) if (!Spawn()) break;
    }

    protected internal override void OnEnable()
    {
        Engine.Current.GetSystem<AnimationSystem>().Add(this);
        if (PlayOnAwake) Play(withChildren: false);
    }

    protected internal override void OnDisable()
    {
        Stop(withChildren: false, clear: true);
        Engine.Current.GetSystem<AnimationSystem>().Remove(this);
    }

    void IAnimated.Tick(float realDelta, float gameDelta) => Step(RealTime ? realDelta : gameDelta);

    /// <summary>Moves the living particles on by <paramref name="dt"/> seconds, then emits what is due.</summary>
    internal void Step(float dt)
    {
        if (_paused || dt <= 0f) return;
        Age(dt);
        if (_emitting) EmitDue(dt);
    }

    private void Age(float dt)
    {
        var pull = new Vector3(0f, -Gravity * GravityModifier * dt, 0f);
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var m = ref _motion[i];
            m.Age += dt;
            if (m.Age >= m.Life)
            {
                _count--;
                _particles[i] = _particles[_count];
                _motion[i] = _motion[_count];
                continue;
            }
            ref var p = ref _particles[i];
            m.Velocity += pull;
            p.Position += m.Velocity * dt;
            var t = m.Age / m.Life;
            p.Color = EndColor is Color end ? Color.LerpUnclamped(StartColor, end, t) : StartColor;
            p.Size = m.StartSize * (1f + (EndSize - 1f) * t);
        }
    }

    private void EmitDue(float dt)
    {
        var duration = Math.Max(Duration, 0.001f);
        var from = _cycleTime;
        var to = from + dt;
        var active = dt;
        if (to >= duration && !Looping)
        {
            active = duration - from;
            to = duration;
            _emitting = false;
        }
        if (RateOverTime > 0f && float.IsFinite(RateOverTime))
        {
            _emitDebt += RateOverTime * Math.Max(0f, active);
            var n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
        }
        if (to < duration || !Looping)
        {
            FireBursts(from, to);
            _cycleTime = to;
            return;
        }
        // the cycle wraps (possibly more than once for a tiny duration): fire the rest of this one, then the next
        FireBursts(from, duration);
        to -= duration * MathF.Floor(to / duration);
        FireBursts(-1f, to);
        _cycleTime = to;
    }

    /// <summary>Emits the bursts whose time lies in (after, upTo].</summary>
    private void FireBursts(float after, float upTo)
    {
        foreach (var b in _bursts)
            if (b.Time > after && b.Time <= upTo) Emit(b.Count);
    }

    private bool Spawn()
    {
        var cap = Math.Clamp(MaxParticles, 1, MaxCapacity);
        if (_particles.Length != cap) Resize(cap);
        if (_count >= cap) return false;

        var random = GameRandom.Current;
        Vector3 offset, direction;
        if (Shape == EmitterShape.Sphere)
        {
            direction = RandomUnit(random);
            offset = direction * (Radius * MathF.Cbrt(random.Value));
        }
        else
        {
            var spread = Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f;
            var cosTheta = 1f - random.Value * (1f - MathF.Cos(spread));   // uniform over the cone's solid angle
            var sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - cosTheta * cosTheta));
            var phi = random.Value * 2f * MathF.PI;
            direction = new Vector3(sinTheta * MathF.Cos(phi), cosTheta, sinTheta * MathF.Sin(phi));
            var r = Radius * MathF.Sqrt(random.Value);
            var a = random.Value * 2f * MathF.PI;
            offset = new Vector3(r * MathF.Cos(a), 0f, r * MathF.Sin(a));
        }
        var rotation = Transform.Rotation;
        var life = StartLifetime.Pick(random);
        var size = Math.Max(0f, StartSize.Pick(random));
        _motion[_count] = new Motion
        {
            Velocity = Vector3.Transform(direction, rotation) * StartSpeed.Pick(random),
            Age = 0f,
            Life = float.IsFinite(life) && life > 0.001f ? life : 0.001f,
            StartSize = size,
        };
        _particles[_count] = new Particle
        {
            Position = Transform.Position + Vector3.Transform(offset, rotation),
            Color = StartColor,
            Size = size,
        };
        _count++;
        return true;
    }

    private static Vector3 RandomUnit(GameRandom random)
    {
        var z = random.Value * 2f - 1f;
        var a = random.Value * 2f * MathF.PI;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    private void Resize(int cap)
    {
        Array.Resize(ref _particles, cap);
        Array.Resize(ref _motion, cap);
        if (_count > cap) _count = cap;
    }

    /// <summary>Calls <paramref name="act"/> on the particle systems of every descendant object, depth first.</summary>
    private void ForChildren(Action<ParticleSystem, int> act, int arg) => Walk(Transform, act, arg);

    private static void Walk(Transform t, Action<ParticleSystem, int> act, int arg)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var ps = child.GameObject.GetComponent<ParticleSystem>();
            if (ps is not null) act(ps, arg);
            Walk(child, act, arg);
        }
    }

    private struct Motion
    {
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public float StartSize;
    }
}
