using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// The objects of some built trees by name, for wiring a behaviour's fields to them. A lookup of a name
/// that is missing, or that more than one object carries, throws and says which name and why, so a
/// renamed widget stops the build instead of leaving a field quietly unset.
/// </summary>
internal sealed class SceneIndex
{
    private readonly string _scene;
    private readonly Dictionary<string, List<GameObject>> _byName = new(StringComparer.Ordinal);

    public SceneIndex(string scene, IEnumerable<GameObject> roots)
    {
        _scene = scene;
        foreach (var root in roots) Add(root.Transform);
    }

    private void Add(Transform t)
    {
        var go = t.GameObject;
        if (!_byName.TryGetValue(go.Name, out var list)) _byName[go.Name] = list = new List<GameObject>(1);
        list.Add(go);
        for (var i = 0; i < t.ChildCount; i++) Add(t.GetChild(i));
    }

    public GameObject Go(string name)
    {
        if (!_byName.TryGetValue(name, out var list))
            throw new InvalidOperationException($"{_scene}: no object named '{name}' was built");
        if (list.Count > 1)
            throw new InvalidOperationException($"{_scene}: {list.Count} objects are named '{name}'; the wiring needs exactly one");
        return list[0];
    }

    /// <summary>The one object of that name, or null where none (or more than one) was built.</summary>
    public GameObject? TryGo(string name) => _byName.TryGetValue(name, out var list) && list.Count == 1 ? list[0] : null;

    public T Get<T>(string name) where T : class =>
        Go(name).GetComponent<T>() ?? throw new InvalidOperationException($"{_scene}: the object '{name}' has no {typeof(T).Name}");

    public Text Text(string name) => Get<Text>(name);
    public Image Image(string name) => Get<Image>(name);
    public Button Button(string name) => Get<Button>(name);
}
