namespace Busway.Content;

/// <summary>
/// Everything in a content folder, loaded and checked: each kind of <see cref="AllKinds"/> in turn, then
/// the references between files. The first broken file stops the load with a <see cref="ContentError"/>
/// that names the file, line and problem. A loaded set is read-only and can be shared.
/// </summary>
public sealed partial class ContentSet
{
    private readonly Dictionary<ContentKind, object> _tables = new();
    private readonly List<ContentKind> _order = new();

    private ContentSet(string root) => Root = root;

    /// <summary>The content folder this set was loaded from.</summary>
    public string Root { get; }

    /// <summary>Loads every kind from <paramref name="contentRoot"/>.</summary>
    public static ContentSet Load(string contentRoot) => Load(contentRoot, AllKinds);

    /// <summary>Loads only the given kinds (small fixtures in tests).</summary>
    public static ContentSet Load(string contentRoot, IEnumerable<ContentKind> kinds)
    {
        if (!Directory.Exists(contentRoot))
            throw new ContentError(new SourceMark(contentRoot, 0, 0), "the content folder does not exist");
        var set = new ContentSet(Path.GetFullPath(contentRoot));
        foreach (var kind in kinds)
        {
            set._tables[kind] = kind.LoadTable(set.Root);
            set._order.Add(kind);
        }
        foreach (var kind in set._order) kind.LinkAll(set, set._tables[kind]);
        return set;
    }

    /// <summary>Loads the content folder found by <see cref="ContentPaths.Find()"/>.</summary>
    public static ContentSet LoadDefault() => Load(ContentPaths.Find());

    public bool HasKind(ContentKind kind) => _tables.ContainsKey(kind);

    public ContentTable<T> Table<T>(ContentKind<T> kind) where T : class =>
        _tables.TryGetValue(kind, out var t)
            ? (ContentTable<T>)t
            : throw new InvalidOperationException($"{kind.Name} were not loaded into this content set");

    /// <summary>One line per kind: "maps: 3 (offroad 41 road nodes, ...)".</summary>
    public IReadOnlyList<string> Summary() => _order.Select(k => k.Describe(_tables[k])).ToList();
}
