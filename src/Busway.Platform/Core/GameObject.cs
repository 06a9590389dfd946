namespace Busway.Platform;

/// <summary>
/// A scene object: name, tag, layer (0–31), an active flag, a <see cref="Transform"/> and components.
/// <see cref="ActiveInHierarchy"/> is true when this object and every parent are active.
/// <see cref="SetActive"/> runs OnEnable or OnDisable down the tree at once, and deactivation stops
/// the timed routines of every behaviour in the tree. A component added to an active object outside
/// a scene build gets Awake and OnEnable at once; inside a build (scene or template) they run when
/// the build finishes, so the builder can wire references first.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private int _layer;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        Owner = Engine.Current;
        var scenes = Owner.Scenes;
        Scene = scenes.SceneForNewObjects;
        Scene.AddRoot(this);
    }

    /// <summary>Creates an object under a parent, keeping local position zero.</summary>
    public GameObject(string name, Transform? parent) : this(name)
    {
        if (parent is not null) Transform.SetParent(parent, false);
    }

    public Transform Transform { get; }

    /// <summary>The engine this object was made in.</summary>
    public Engine Owner { get; }
    public string Tag { get; set; } = "Untagged";

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0–31");
            _layer = value;
            foreach (var c in _components) if (c is ILayerAware la) la.LayerChanged();
        }
    }

    public bool ActiveSelf { get; private set; } = true;
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>The scene this object belongs to (that of its root).</summary>
    public Scene Scene { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>How many rigidbodies this object carries (kept by them), so collider set-up skips the many objects without one.</summary>
    internal int RigidbodyCount { get; set; }

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        return AddComponentInstance((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponentInstance(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' was destroyed");
        c.Attach(this);
        _components.Add(c);
        c.OnAttached();
        if (c is Behaviour b && ActiveInHierarchy && !Engine.Current.IsBuilding) b.Activate();
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var found = GetComponent<T>();
        component = found!;
        return found is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components) if (c is T t) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>This object's component, else the first in the subtree, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Sets the active flag; callbacks run down the tree for every object whose effective state changes.</summary>
    public void SetActive(bool value)
    {
        if (ActiveSelf == value || IsDestroyed) return;
        ActiveSelf = value;
        UpdateActiveInHierarchy();
    }

    internal void ParentActivationChanged() => UpdateActiveInHierarchy();

    private void UpdateActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var now = ActiveSelf && (parent is null || parent.GameObject.ActiveInHierarchy);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        var engine = Engine.Current;
        if (!engine.IsBuilding)
        {
            if (now)
            {
                // Awake and OnEnable for this object's behaviours (copy: a callback may add components)
                for (var i = 0; i < _components.Count; i++)
                    if (_components[i] is Behaviour b) b.Activate();
            }
            else
            {
                for (var i = 0; i < _components.Count; i++)
                    if (_components[i] is Behaviour b) b.Deactivate();
            }
        }
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.UpdateActiveInHierarchy();
    }

    /// <summary>Runs Awake and OnEnable for every active object of the tree (after a build).</summary>
    internal void ActivateTree()
    {
        if (!ActiveInHierarchy || IsDestroyed) return;
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is Behaviour b) b.Activate();
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.ActivateTree();
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetSceneRecursive(scene);
    }

    internal void SetSceneOfRoot(Scene scene) => SetSceneRecursive(scene);

    /// <summary>First active object with the name among loaded scenes.</summary>
    public static GameObject? Find(string name) => Engine.Current.Scenes.FindByName(name);

    /// <summary>First active object with the tag among loaded scenes.</summary>
    public static GameObject? FindWithTag(string tag) => Engine.Current.Scenes.FindByTag(tag);

    // ----- physics message delivery: every behaviour of this object, each call guarded -----

    // A behaviour whose Start has not run yet (added this frame, around a body already inside) hears the
    // message right after its Start: physics callbacks never come before Start.

    internal void SendTriggerEnter(Collider other)
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is Behaviour { IsActiveAndEnabledForMessages: true } b)
                if (b.Started) b.SafeTriggerEnter(other);
                else b.Defer(new Behaviour.PhysicsMessage(Behaviour.PhysicsMessageKind.TriggerEnter, other, null));
    }

    internal void SendTriggerExit(Collider other)
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is Behaviour { IsActiveAndEnabledForMessages: true } b)
                if (b.Started) b.SafeTriggerExit(other);
                else b.Defer(new Behaviour.PhysicsMessage(Behaviour.PhysicsMessageKind.TriggerExit, other, null));
    }

    internal void SendCollisionEnter(Collision collision)
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is Behaviour { IsActiveAndEnabledForMessages: true } b)
                if (b.Started) b.SafeCollisionEnter(collision);
                else b.Defer(new Behaviour.PhysicsMessage(Behaviour.PhysicsMessageKind.CollisionEnter, collision.Collider, collision));
    }

    internal void MarkDestroyed() => IsDestroyed = true;
}

/// <summary>Components that must hear when their object's layer changes (colliders).</summary>
internal interface ILayerAware
{
    void LayerChanged();
}
