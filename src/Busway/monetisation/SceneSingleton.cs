using Busway.Platform;

namespace Busway.Monetisation;

/// <summary>
/// The shared instance of a scene object that lives for the whole launch (the facade and its advert managers).
/// <see cref="Get"/> returns the registered one; when none is registered (or it belongs to an engine that is no
/// longer current) it looks the object up among the loaded scenes, inactive ones included, registers it and marks
/// its root to survive scene loads. <see cref="Claim"/> is what the object calls when it wakes: false means another
/// one is registered already and the caller should destroy itself. Main thread only.
/// </summary>
internal static class SceneSingleton<T> where T : Behaviour
{
    private static T? _value;
    private static Engine? _engine;

    public static T? Get()
    {
        if (!Engine.HasCurrent) return null;
        if (Current is { } live) return live;
        _value = null;
        var found = EngineObject.FindObjectOfType<T>(includeInactive: true);
        if (found is not null) Claim(found);
        return _value;
    }

    public static bool Claim(T candidate)
    {
        var live = Current;
        if (live is not null && !ReferenceEquals(live, candidate)) return false;
        _value = candidate;
        _engine = Engine.Current;
        var root = candidate.Transform.Root.GameObject;
        if (root.Scene != Engine.Current.Scenes.Persistent) EngineObject.DontDestroyOnLoad(root);
        return true;
    }

    public static void Release(T candidate)
    {
        if (ReferenceEquals(_value, candidate)) _value = null;
    }

    private static T? Current =>
        _value is { IsDestroyed: false } v && Engine.HasCurrent && ReferenceEquals(_engine, Engine.Current) ? v : null;
}
