/*
 * Supplies the probe behaviours that the engine and routine tests attach to game objects. Each
 * turns callbacks into plain lists or counters, which a test reads after ticking the engine, so an
 * assertion on order or number needs no hook inside the engine itself.
 */
using System.Collections;
using Busway.Platform;

namespace Busway.Platform.Tests.Core;

/// <summary>A behaviour that writes every callback it receives into a shared journal.</summary>
internal sealed class Journal : Behaviour
{
    public List<string> Lines = new();
    /// <summary>
    /// Prefix of each line, so that entries of different journals can be told apart.
    /// </summary>
    public string Tagline = "j";

    private void Note(string what) => Lines.Add($"{Tagline}.{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

internal sealed class Thrower : Behaviour
{
    public int Calls;

    protected internal override void Update()
    {
        // Counted before the throw, so the call is recorded even though it fails.
        Calls++;
        throw new InvalidOperationException("boom");
    }
}

internal sealed class Counter : Behaviour
{
    public int Updates;
    public int Ticks;

    protected internal override void Update() => Updates++;

    /// <summary>
    /// Called by name through InvokeRepeating("Tick", ...); renaming it breaks that test without a
    /// compile error.
    /// </summary>
    private void Tick() => Ticks++;
}

internal sealed class RoutineHost : Behaviour
{
    public List<string> Marks = new();

    public IEnumerator GameWait(float seconds)
    {
        // Marked before the first yield, so it appears during StartCoroutine, without a tick.
        Marks.Add("begin");
        yield return new WaitForSeconds(seconds);
        Marks.Add("game");
    }

    public IEnumerator RealWait(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        Marks.Add("real");
    }

    public IEnumerator Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Marks.Add($"f{Time.frameCount}");
            yield return null;
        }
    }

    public IEnumerator Outer()
    {
        Marks.Add("outer-1");
        // Yields the inner enumerator itself, so outer-2 has to wait until Inner has ended.
        yield return Inner();
        Marks.Add("outer-2");
    }

    private IEnumerator Inner()
    {
        Marks.Add("inner-1");
        yield return new WaitForSeconds(0.5f);
        Marks.Add("inner-2");
    }
}
