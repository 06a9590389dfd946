namespace Busway.Platform;

/// <summary>
/// Base of everything that lives in a scene (objects and their components). Carries a name and the
/// static operations game code calls unqualified from a behaviour: <c>Destroy</c>, <c>Instantiate</c>,
/// <c>FindObjectOfType</c>, <c>DontDestroyOnLoad</c>. A destroyed object stays a valid reference but
/// reports <see cref="IsDestroyed"/>; use <see cref="IsAlive"/> where a reference may outlive its object.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the end-of-frame destroy has taken effect.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True for a reference that is set and whose object has not been destroyed.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>
    /// Alive and part of the running engine's loaded scenes: a shared instance left behind by an earlier
    /// engine (a test, a restart) is not live, so a new scene's object can take its place.
    /// </summary>
    public static bool IsLive(EngineObject? o)
    {
        if (!IsAlive(o)) return false;
        var go = o as GameObject ?? (o as Component)?.GameObject;
        return go is null || (go.Owner == Engine.Current && go.Scene.IsLoaded);
    }

    /// <summary>Destroys an object or a component at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        Engine.Current.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys at once, with the same callbacks as an end-of-frame destroy.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Engine.Current.DestroyNow(obj);
    }

    /// <summary>Builds a new copy of a template under <paramref name="parent"/> (or at the scene root).</summary>
    public static GameObject Instantiate(Prefab prefab, Transform? parent = null) => prefab.Instantiate(parent);

    /// <summary>Builds a copy of a template at a world position and rotation.</summary>
    public static GameObject Instantiate(Prefab prefab, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var go = prefab.Instantiate(parent);
        go.Transform.SetPositionAndRotation(position, rotation);
        return go;
    }

    /// <summary>Keeps a root object (and its tree) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is not null) Engine.Current.Scenes.MoveToPersistent(go);
    }

    /// <summary>First component of the type among loaded scenes (active objects only unless asked).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        Engine.Current.Scenes.FindObjectOfType<T>(includeInactive);

    /// <summary>Every component of the type among loaded scenes.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        Engine.Current.Scenes.FindObjectsOfType<T>(includeInactive);

    public override string ToString() => Name;
}
