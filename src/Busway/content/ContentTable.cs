using System.Collections;

namespace Busway.Content;

/// <summary>The loaded items of one kind, in file-name order, looked up by id.</summary>
public sealed class ContentTable<T> : IReadOnlyList<T> where T : class
{
    private readonly List<(string Id, T Item, ContentFile File)> _entries = new();
    private readonly Dictionary<string, int> _byId = new(StringComparer.Ordinal);

    internal ContentTable(string kind) => Kind = kind;

    public string Kind { get; }
    public int Count => _entries.Count;
    public T this[int index] => _entries[index].Item;
    public IEnumerable<string> Ids => _entries.Select(e => e.Id);

    internal void Add(string id, T item, ContentFile file)
    {
        if (_byId.TryGetValue(id, out var i))
            throw new ContentError(file.Start, $"{Kind} id '{id}' is used twice (also {_entries[i].File.RelativePath})");
        _byId[id] = _entries.Count;
        _entries.Add((id, item, file));
    }

    public bool TryGet(string id, out T item)
    {
        if (_byId.TryGetValue(id, out var i))
        {
            item = _entries[i].Item;
            return true;
        }
        item = null!;
        return false;
    }

    /// <summary>The item with this id; throws <see cref="KeyNotFoundException"/> naming the known ids.</summary>
    public T Get(string id) =>
        TryGet(id, out var item) ? item : throw new KeyNotFoundException($"no {Kind} '{id}' (known: {string.Join(", ", Ids)})");

    /// <summary>The item a content file refers to; a dangling reference is a <see cref="ContentError"/> at the reference.</summary>
    public T Resolve(ContentRef reference) =>
        TryGet(reference.Id, out var item)
            ? item
            : throw new ContentError(reference.At, $"unknown {Kind} id '{reference.Id}' (known: {string.Join(", ", Ids)})");

    public IEnumerator<T> GetEnumerator()
    {
        foreach (var e in _entries) yield return e.Item;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
