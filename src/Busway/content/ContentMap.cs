using System.Globalization;
using System.Numerics;
using Busway.Platform;

namespace Busway.Content;

/// <summary>An id written in a content file that names something elsewhere, with where it was written.</summary>
public readonly record struct ContentRef(string Id, SourceMark At)
{
    public override string ToString() => Id;
}

/// <summary>
/// One mapping of a content file, read field by field with its schema in the code: each read names the
/// key, whether it is required (no fallback given) and the allowed range, and a wrong value throws a
/// <see cref="ContentError"/> at the value's line and column. Every key that is asked for is remembered;
/// <see cref="Finish"/> (called for you by <see cref="Object{T}"/>, <see cref="List{T}"/> and the loader)
/// reports the first key that nobody asked for as unknown, with the nearest known key as a hint.
/// </summary>
public sealed class ContentMap
{
    private readonly YamlObject _node;
    private readonly HashSet<string> _asked = new(StringComparer.Ordinal);

    internal ContentMap(ContentFile file, YamlObject node, string path)
    {
        File = file;
        _node = node;
        Path = path;
    }

    public ContentFile File { get; }

    /// <summary>Where the mapping starts.</summary>
    public SourceMark At => _node.At;

    /// <summary>Where in the file this mapping is, as keys and indices ("sites[3]"); empty at the top.</summary>
    public string Path { get; }

    public bool Has(string key)
    {
        _asked.Add(key);
        var v = Find(key);
        return v is not null && v is not YamlText { IsNull: true };
    }

    // ----- errors -----

    /// <summary>An error at the value of <paramref name="key"/> (or at the mapping when the key is absent).</summary>
    public ContentError Error(string key, string problem) =>
        new(Find(key)?.At ?? At, $"{Qualify(key)}: {problem}");

    /// <summary>An error about the mapping as a whole.</summary>
    public ContentError Error(string problem) => new(At, Path.Length == 0 ? problem : $"{Path}: {problem}");

    // ----- scalars -----

    /// <summary>A required, non-empty string.</summary>
    public string String(string key) => Text(Required(key), key);

    public string? OptionalString(string key) => Optional(key) is { } v ? Text(v, key) : null;

    public string String(string key, string fallback) => OptionalString(key) ?? fallback;

    /// <summary>A required identifier: lower-case letters, digits, '_' and '-', starting with a letter or digit.</summary>
    public string Id(string key = "id")
    {
        var v = Required(key);
        return CheckId(Text(v, key), v, key);
    }

    public int Int(string key, int min, int max) => IntValue(Required(key), key, min, max);

    public int Int(string key, int fallback, int min, int max) =>
        Optional(key) is { } v ? IntValue(v, key, min, max) : fallback;

    public float Float(string key, float min, float max) => FloatValue(Required(key), key, min, max);

    public float Float(string key, float fallback, float min, float max) =>
        Optional(key) is { } v ? FloatValue(v, key, min, max) : fallback;

    public bool Bool(string key) => BoolValue(Required(key), key);

    public bool Bool(string key, bool fallback) => Optional(key) is { } v ? BoolValue(v, key) : fallback;

    /// <summary>A colour written "#RRGGBB" or "#RRGGBBAA" (in quotes: an unquoted # starts a comment).</summary>
    public Color Color(string key) => ColorValue(Required(key), key);

    public Color Color(string key, Color fallback) => Optional(key) is { } v ? ColorValue(v, key) : fallback;

    /// <summary>An enum value written in lower case with dashes ("race-start" for RaceStart).</summary>
    public T Enum<T>(string key) where T : struct, Enum => EnumValue<T>(Required(key), key);

    public T Enum<T>(string key, T fallback) where T : struct, Enum =>
        Optional(key) is { } v ? EnumValue<T>(v, key) : fallback;

    // ----- references -----

    public ContentRef Ref(string key)
    {
        var v = Required(key);
        return new ContentRef(CheckId(Text(v, key), v, key), v.At);
    }

    public ContentRef? OptionalRef(string key) =>
        Optional(key) is { } v ? new ContentRef(CheckId(Text(v, key), v, key), v.At) : null;

    /// <summary>A list of ids; required when <paramref name="min"/> is above 0.</summary>
    public IReadOnlyList<ContentRef> Refs(string key, int min = 0, int max = int.MaxValue)
    {
        var items = Items(key, min, max);
        var result = new List<ContentRef>(items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            var k = $"{key}[{i}]";
            result.Add(new ContentRef(CheckId(Text(items[i], k), items[i], k), items[i].At));
        }
        return result;
    }

    // ----- small vectors -----

    /// <summary>A list of exactly <paramref name="count"/> numbers, each within the range.</summary>
    public float[] Floats(string key, int count, float min, float max)
    {
        var items = Items(key, count, count);
        var result = new float[count];
        for (var i = 0; i < count; i++) result[i] = FloatValue(items[i], $"{key}[{i}]", min, max);
        return result;
    }

    public Vector3 Vector3(string key, float min, float max)
    {
        var f = Floats(key, 3, min, max);
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>A list of ground points written [[x, z], [x, z], ...].</summary>
    public IReadOnlyList<Vector2> Points(string key, int min, int max, float limit)
    {
        var items = Items(key, min, max);
        var result = new List<Vector2>(items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            var k = $"{key}[{i}]";
            if (items[i] is not YamlList { Items.Count: 2 } pair)
                throw new ContentError(items[i].At, $"{Qualify(k)}: a point is written [x, z], not {items[i].KindName}");
            result.Add(new Vector2(FloatValue(pair.Items[0], k + ".x", -limit, limit), FloatValue(pair.Items[1], k + ".z", -limit, limit)));
        }
        return result;
    }

    // ----- nested mappings -----

    /// <summary>A required nested mapping, read by <paramref name="read"/> and then finished.</summary>
    public T Object<T>(string key, Func<ContentMap, T> read) => ReadChild(Required(key), key, read);

    public T? OptionalObject<T>(string key, Func<ContentMap, T> read) where T : class =>
        Optional(key) is { } v ? ReadChild(v, key, read) : null;

    /// <summary>A list of mappings; absent means empty unless <paramref name="min"/> is above 0.</summary>
    public IReadOnlyList<T> List<T>(string key, Func<ContentMap, T> read, int min = 0, int max = int.MaxValue)
    {
        var items = Items(key, min, max);
        var result = new List<T>(items.Count);
        for (var i = 0; i < items.Count; i++) result.Add(ReadChild(items[i], $"{key}[{i}]", read));
        return result;
    }

    /// <summary>Reports the first key that was never asked for.</summary>
    public void Finish()
    {
        foreach (var (key, _) in _node.Entries)
        {
            if (_asked.Contains(key.Text)) continue;
            var hint = Nearest(key.Text);
            throw new ContentError(key.At, $"{Qualify(key.Text)}: unknown key" + (hint is null ? "" : $" (did you mean '{hint}'?)"));
        }
    }

    // ----- internals -----

    private T ReadChild<T>(YamlValue v, string key, Func<ContentMap, T> read)
    {
        if (v is not YamlObject obj) throw new ContentError(v.At, $"{Qualify(key)}: expected a mapping of keys, found {v.KindName}");
        var child = new ContentMap(File, obj, Qualify(key));
        var result = read(child);
        child.Finish();
        return result;
    }

    private List<YamlValue> Items(string key, int min, int max)
    {
        var v = min > 0 ? Required(key) : Optional(key);
        if (v is null) return [];
        if (v is not YamlList list) throw new ContentError(v.At, $"{Qualify(key)}: expected a list, found {v.KindName}");
        if (list.Items.Count < min)
            throw new ContentError(v.At, $"{Qualify(key)}: needs at least {min} entr{(min == 1 ? "y" : "ies")}, has {list.Items.Count}");
        if (list.Items.Count > max)
            throw new ContentError(v.At, $"{Qualify(key)}: allows at most {max} entr{(max == 1 ? "y" : "ies")}, has {list.Items.Count}");
        return list.Items;
    }

    private YamlValue? Find(string key)
    {
        foreach (var (k, v) in _node.Entries)
            if (k.Text == key) return v;
        return null;
    }

    private YamlValue Required(string key)
    {
        _asked.Add(key);
        var v = Find(key);
        if (v is null)
        {
            var typo = _node.Entries.Select(e => e.Key).FirstOrDefault(k => !_asked.Contains(k.Text) && EditDistance(k.Text, key) <= 2);
            throw new ContentError(typo?.At ?? At, $"{(Path.Length == 0 ? "" : Path + ": ")}missing required key '{key}'"
                + (typo is null ? "" : $" ('{typo.Text}' is not a key: a misspelling?)"));
        }
        if (v is YamlText { IsNull: true })
            throw new ContentError(v.At, $"{Qualify(key)}: a value is required" + ColourHint(key));
        return v;
    }

    private YamlValue? Optional(string key)
    {
        _asked.Add(key);
        var v = Find(key);
        if (v is YamlText { IsNull: true } t)
        {
            if (ColourHint(key).Length > 0) throw new ContentError(t.At, $"{Qualify(key)}: the value is empty" + ColourHint(key));
            return null;
        }
        return v;
    }

    private static string ColourHint(string key) =>
        key.Contains("color", StringComparison.Ordinal) || key is "ambient" or "sky_top" or "sky_horizon"
            ? " (write colours in quotes, \"#RRGGBB\": an unquoted # starts a comment)"
            : "";

    private string Qualify(string key) => Path.Length == 0 ? key : $"{Path}.{key}";

    private string Text(YamlValue v, string key) =>
        v is YamlText t ? t.Text : throw new ContentError(v.At, $"{Qualify(key)}: expected a single value, found {v.KindName}");

    private string CheckId(string text, YamlValue v, string key)
    {
        var ok = text.Length is > 0 and <= 64 && char.IsAsciiLetterOrDigit(text[0]);
        foreach (var c in text) ok &= char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c is '_' or '-';
        if (!ok) throw new ContentError(v.At, $"{Qualify(key)}: '{text}' is not an id (lower-case letters, digits, '_' and '-', at most 64)");
        return text;
    }

    private int IntValue(YamlValue v, string key, int min, int max)
    {
        if (v is not YamlText { Quoted: false } t || !int.TryParse(t.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            throw new ContentError(v.At, $"{Qualify(key)}: expected a whole number, found {Describe(v)}");
        if (n < min || n > max) throw new ContentError(v.At, $"{Qualify(key)}: {n} is outside {min}..{max}");
        return n;
    }

    private float FloatValue(YamlValue v, string key, float min, float max)
    {
        if (v is not YamlText { Quoted: false } t
            || !double.TryParse(t.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            || !double.IsFinite(d))
            throw new ContentError(v.At, $"{Qualify(key)}: expected a number, found {Describe(v)}");
        if (d < min || d > max)
            throw new ContentError(v.At, string.Create(CultureInfo.InvariantCulture, $"{Qualify(key)}: {d:0.###} is outside {min:0.###}..{max:0.###}"));
        return (float)d;
    }

    private bool BoolValue(YamlValue v, string key) => v is YamlText { Quoted: false } t && t.Text is "true" or "false"
        ? t.Text == "true"
        : throw new ContentError(v.At, $"{Qualify(key)}: expected true or false, found {Describe(v)}");

    private Color ColorValue(YamlValue v, string key) =>
        v is YamlText t && Platform.Color.TryParseHex(t.Text, out var c) && t.Text.StartsWith('#')
            ? c
            : throw new ContentError(v.At, $"{Qualify(key)}: expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found {Describe(v)}");

    private T EnumValue<T>(YamlValue v, string key) where T : struct, Enum
    {
        var text = Text(v, key);
        foreach (var value in System.Enum.GetValues<T>())
            if (string.Equals(EnumName(value), text, StringComparison.Ordinal)) return value;
        var known = string.Join(", ", System.Enum.GetValues<T>().Select(EnumName));
        throw new ContentError(v.At, $"{Qualify(key)}: '{text}' is not one of {known}");
    }

    /// <summary>RaceStart → "race-start".</summary>
    public static string EnumName<T>(T value) where T : struct, Enum
    {
        var name = value.ToString();
        var sb = new System.Text.StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            if (char.IsUpper(name[i]) && i > 0) sb.Append('-');
            sb.Append(char.ToLowerInvariant(name[i]));
        }
        return sb.ToString();
    }

    private static string Describe(YamlValue v) => v is YamlText t ? $"'{t.Text}'" : v.KindName;

    private string? Nearest(string key)
    {
        string? best = null;
        var bestDistance = 3;
        foreach (var known in _asked)
        {
            var d = EditDistance(key, known);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = known;
            }
        }
        return best;
    }

    private static int EditDistance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) prev[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (var j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
