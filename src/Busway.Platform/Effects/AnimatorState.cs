namespace Busway.Platform;

/// <summary>
/// One state of an <see cref="Animator"/>, defined by code: a name, a length in seconds, whether it loops, and a
/// driver that the animator calls every frame the state is current with the state's normalised time (0 at
/// entry, 1 at its end; a looping state passes the fraction of the current cycle, a state that does not loop
/// holds at 1). The driver poses the object (a door's position, a buckle's halves, a button's scale).
/// </summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length = 1f, bool loop = false, Action<float>? driver = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Length = float.IsFinite(length) ? Math.Max(0f, length) : 0f;
        Loop = loop;
        Driver = driver;
    }

    public string Name { get; }

    /// <summary>Seconds of one pass at speed 1 (0: the state is at its end at once).</summary>
    public float Length { get; }

    public bool Loop { get; }

    public Action<float>? Driver { get; set; }

    /// <summary>This state's own speed factor, times the animator's <see cref="Animator.Speed"/>.</summary>
    public float Speed { get; set; } = 1f;

    public override string ToString() => Name;
}

/// <summary>What a parameter of an <see cref="Animator"/> holds.</summary>
public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that a transition clears when it fires because of it.</summary>
    Trigger,
}

/// <summary>
/// A move from one state (or from any state) to another. It fires when all its conditions hold and, if it has an
/// exit time, once the current state's normalised time has reached it. A transition with no condition and no
/// exit time fires at once. Triggers it tests are cleared when it fires; triggers no transition uses stay set.
/// A transition from any state does not re-enter the state it leads to unless <see cref="CanTransitionToSelf"/>.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly Animator _owner;
    internal readonly List<Condition> Conditions = new(2);

    internal AnimatorTransition(Animator owner, AnimatorState? from, AnimatorState to)
    {
        _owner = owner;
        From = from;
        To = to;
    }

    /// <summary>The state it leaves; null for "any state".</summary>
    public AnimatorState? From { get; }

    public AnimatorState To { get; }

    /// <summary>Normalised time of the current state from which the transition may fire; null for none.</summary>
    public float? ExitTime { get; private set; }

    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition WhenTrigger(string name) => Add(name, AnimatorParameterType.Trigger, Test.Set, 0f);

    public AnimatorTransition WhenBool(string name, bool value) =>
        Add(name, AnimatorParameterType.Bool, value ? Test.Set : Test.Clear, 0f);

    public AnimatorTransition WhenFloatAbove(string name, float threshold) => Add(name, AnimatorParameterType.Float, Test.Above, threshold);

    public AnimatorTransition WhenFloatBelow(string name, float threshold) => Add(name, AnimatorParameterType.Float, Test.Below, threshold);

    public AnimatorTransition WhenInt(string name, int value) => Add(name, AnimatorParameterType.Int, Test.Equal, value);

    /// <summary>Fires only once the current state has played to <paramref name="normalizedTime"/> (1: its end).</summary>
    public AnimatorTransition AtExitTime(float normalizedTime = 1f)
    {
        ExitTime = float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) : 1f;
        return this;
    }

    private AnimatorTransition Add(string name, AnimatorParameterType type, Test test, double value)
    {
        Conditions.Add(new Condition(_owner.ParameterIndex(name, type, forCondition: true), test, value));
        return this;
    }

    internal enum Test { Set, Clear, Above, Below, Equal }

    internal readonly record struct Condition(int Parameter, Test Test, double Value);
}
