namespace Busway.Content;

/// <summary>A file of the content folder: its path relative to the folder (with '/'), its full path and its id (the file name without ".yaml").</summary>
public sealed record ContentFile(string RelativePath, string FullPath)
{
    public string Id => Path.GetFileNameWithoutExtension(RelativePath);

    public SourceMark Start => new(RelativePath, 0, 0);
}

/// <summary>
/// One kind of designer data and where it lives: a folder of files ("maps/", one item per file, the id is
/// the file name) or a single file ("buses.yaml", one item). A kind reads each file's top mapping into its
/// record, then, once every kind is loaded, links the references that cross files. Kinds load in the order
/// of <see cref="ContentSet.AllKinds"/>, so a kind may refer to the kinds before it.
/// </summary>
public abstract class ContentKind
{
    private protected ContentKind(string name, string location, bool required)
    {
        if (location.Length == 0 || location.StartsWith('/')) throw new ArgumentException("a content location is relative", nameof(location));
        Name = name;
        Location = location;
        Required = required;
    }

    /// <summary>Plural name used in messages and the check's summary ("maps").</summary>
    public string Name { get; }

    /// <summary>Folder (ending in '/') or file, relative to the content folder.</summary>
    public string Location { get; }

    public bool IsFolder => Location.EndsWith('/');

    /// <summary>A missing folder or file is an error (otherwise the kind is simply empty).</summary>
    public bool Required { get; }

    internal abstract object LoadTable(string root);

    internal abstract void LinkAll(ContentSet set, object table);

    internal abstract string Describe(object table);

    /// <summary>The files of this kind under <paramref name="root"/>, in name order.</summary>
    internal List<ContentFile> FindFiles(string root)
    {
        var files = new List<ContentFile>();
        var full = Path.Combine(root, Location);
        if (IsFolder)
        {
            if (!Directory.Exists(full))
            {
                if (Required) throw new ContentError(new SourceMark(Location, 0, 0), $"the {Name} folder is missing");
                return files;
            }
            foreach (var path in Directory.EnumerateFiles(full).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(path);
                var rel = Location + name;
                if (name.EndsWith(".yml", StringComparison.OrdinalIgnoreCase))
                    throw new ContentError(new SourceMark(rel, 0, 0), "content files end in .yaml; rename it or it would be skipped");
                if (name.EndsWith(".yaml", StringComparison.Ordinal)) files.Add(new ContentFile(rel, path));
            }
            if (files.Count == 0 && Required) throw new ContentError(new SourceMark(Location, 0, 0), $"no {Name} in the folder (*.yaml)");
        }
        else if (File.Exists(full))
        {
            files.Add(new ContentFile(Location, full));
        }
        else if (Required)
        {
            throw new ContentError(new SourceMark(Location, 0, 0), "the file is missing");
        }
        return files;
    }

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The file's text as UTF-8 (a leading byte-order mark is skipped); a byte that is no UTF-8 is an error at its line and column.</summary>
    private static string ReadUtf8(ContentFile file)
    {
        var bytes = File.ReadAllBytes(file.FullPath);
        var start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        try
        {
            return StrictUtf8.GetString(bytes.AsSpan(start));
        }
        catch (System.Text.DecoderFallbackException ex)
        {
            var bad = start + Math.Max(0, ex.Index);
            var before = System.Text.Encoding.UTF8.GetString(bytes, start, Math.Min(bad, bytes.Length) - start);
            var line = before.Count(c => c == '\n') + 1;
            var column = before.Length - (before.LastIndexOf('\n') + 1) + 1;
            throw new ContentError(new SourceMark(file.RelativePath, line, column),
                string.Create(System.Globalization.CultureInfo.InvariantCulture, $"is not UTF-8 text: byte 0x{bytes[bad]:X2} cannot start or continue a character; save the file as UTF-8"), ex);
        }
    }

    /// <summary>Reads and parses one file (the text of the top mapping).</summary>
    internal static ContentMap Open(ContentFile file)
    {
        string text;
        try
        {
            text = ReadUtf8(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentError(file.Start, "cannot be read: " + ex.Message, ex);
        }
        return new ContentMap(file, YamlTree.Parse(text, file.RelativePath), "");
    }
}

/// <summary>A kind whose files read into records of type <typeparamref name="T"/>.</summary>
public sealed class ContentKind<T> : ContentKind where T : class
{
    private readonly Func<ContentMap, T> _read;

    /// <param name="name">plural name for messages ("maps")</param>
    /// <param name="location">folder ending in '/' or single file, relative to the content folder</param>
    /// <param name="read">reads a file's top mapping; unknown keys are reported after it returns</param>
    public ContentKind(string name, string location, Func<ContentMap, T> read, bool required = true)
        : base(name, location, required) => _read = read;

    /// <summary>Checks the references of one item to other kinds; throws <see cref="ContentError"/>.</summary>
    public Action<T, ContentSet>? Link { get; init; }

    /// <summary>One item in the check's summary ("offroad 41 road nodes").</summary>
    public Func<T, string>? Summary { get; init; }

    /// <summary>Reads one file on its own (tests, tools).</summary>
    public T ReadFile(ContentFile file)
    {
        var map = Open(file);
        var item = _read(map);
        map.Finish();
        return item;
    }

    internal override object LoadTable(string root)
    {
        var table = new ContentTable<T>(Name);
        foreach (var file in FindFiles(root)) table.Add(file.Id, ReadFile(file), file);
        return table;
    }

    internal override void LinkAll(ContentSet set, object table)
    {
        if (Link is null) return;
        foreach (var item in (ContentTable<T>)table) Link(item, set);
    }

    internal override string Describe(object table)
    {
        var t = (ContentTable<T>)table;
        var text = $"{Name}: {t.Count}";
        if (Summary is not null && t.Count > 0) text += " (" + string.Join(", ", t.Select(Summary)) + ")";
        return text;
    }
}
