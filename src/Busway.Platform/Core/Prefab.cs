namespace Busway.Platform;

/// <summary>
/// A template: a named factory that builds an object tree. <see cref="Instantiate"/> builds a fresh
/// copy with activation held back while the factory wires it, then runs Awake and OnEnable over it.
/// </summary>
public sealed class Prefab
{
    private readonly Action<GameObject> _build;

    /// <param name="name">Name of the root object of every copy.</param>
    /// <param name="build">Fills the new root: adds children and components and sets their fields.</param>
    public Prefab(string name, Action<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds a copy under <paramref name="parent"/>, local position zero.</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        var engine = Engine.Current;
        engine.BuildDepth++;
        GameObject root;
        try
        {
            root = new GameObject(Name);
            if (parent is not null) root.Transform.SetParent(parent, false);
            _build(root);
        }
        finally
        {
            engine.BuildDepth--;
        }
        if (!engine.IsBuilding) root.ActivateTree();
        return root;
    }

    public override string ToString() => $"template {Name}";
}
