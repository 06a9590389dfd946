using System.Text.RegularExpressions;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Busway.Content;

/// <summary>A parsed YAML value with the place it was written.</summary>
internal abstract class YamlValue(SourceMark at)
{
    public SourceMark At { get; } = at;

    public abstract string KindName { get; }
}

/// <summary>A scalar: its text and whether it was quoted (a quoted scalar is always a string).</summary>
internal sealed class YamlText(SourceMark at, string text, bool quoted) : YamlValue(at)
{
    public string Text { get; } = text;
    public bool Quoted { get; } = quoted;

    /// <summary>An unquoted empty, "~" or "null" scalar: YAML's way of writing nothing.</summary>
    public bool IsNull => !Quoted && Text is "" or "~" or "null" or "Null" or "NULL";

    public override string KindName => IsNull ? "nothing" : "a single value";
}

internal sealed class YamlList(SourceMark at, List<YamlValue> items) : YamlValue(at)
{
    public List<YamlValue> Items { get; } = items;

    public override string KindName => "a list";
}

internal sealed class YamlObject(SourceMark at, List<KeyValuePair<YamlText, YamlValue>> entries) : YamlValue(at)
{
    public List<KeyValuePair<YamlText, YamlValue>> Entries { get; } = entries;

    public override string KindName => "a mapping of keys";
}

/// <summary>
/// Reads one content file into a small tree of <see cref="YamlValue"/>s with a line and column on every
/// node. A file holds exactly one document whose top is a mapping. Duplicate keys, anchors, aliases and
/// explicit tags are refused, and nesting is bounded: content files stay plain, and no alias or
/// runaway bracket can blow a small file up.
/// YAML syntax errors come back as <see cref="ContentError"/> with the parser's position.
/// </summary>
internal static partial class YamlTree
{
    /// <summary>Deepest nesting of lists and mappings a content file may use.</summary>
    public const int MaxDepth = 32;

    public static YamlObject Parse(string text, string file)
    {
        var last = new SourceMark(file, 1, 1);
        try
        {
            var parser = new Parser(new StringReader(text));
            parser.Consume<StreamStart>();
            if (parser.Accept<StreamEnd>(out _)) throw new ContentError(new SourceMark(file, 1, 1), "the file is empty");
            parser.Consume<DocumentStart>();
            var root = ReadValue(parser, file, ref last, 0);
            parser.Consume<DocumentEnd>();
            if (!parser.Accept<StreamEnd>(out _))
                throw new ContentError(Mark(file, parser.Current!.Start), "a content file holds one document; remove the second '---'");
            if (root is YamlText { IsNull: true }) throw new ContentError(root.At, "the file is empty");
            return root as YamlObject ?? throw new ContentError(root.At, $"the file must be a mapping of keys, not {root.KindName}");
        }
        catch (YamlException ex)
        {
            throw new ContentError(Mark(file, ex.Start), "YAML syntax: " + StripPosition(ex.Message), ex);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or FormatException or IndexOutOfRangeException)
        {
            // the parser gives up on some malformed text without a position: report where reading stopped
            throw new ContentError(last, "YAML syntax: the text after this point cannot be read (check brackets, quotes and indentation)", ex);
        }
    }

    private static YamlValue ReadValue(IParser parser, string file, ref SourceMark last, int depth)
    {
        var ev = parser.Current ?? throw new ContentError(new SourceMark(file, 0, 0), "unexpected end of the file");
        var at = Mark(file, ev.Start);
        last = at;
        if (depth > MaxDepth) throw new ContentError(at, $"values are nested more than {MaxDepth} deep");
        switch (ev)
        {
            case AnchorAlias:
                throw new ContentError(at, "aliases (*name) are not used in content files; write the value out");
            case NodeEvent node when !node.Anchor.IsEmpty:
                throw new ContentError(at, "anchors (&name) are not used in content files");
            case NodeEvent node when !node.Tag.IsEmpty && !node.Tag.IsNonSpecific:
                throw new ContentError(at, $"tags ({node.Tag.Value}) are not used in content files");
        }
        switch (ev)
        {
            case Scalar s:
                parser.MoveNext();
                return new YamlText(at, s.Value, s.Style is not ScalarStyle.Plain);
            case SequenceStart:
            {
                parser.MoveNext();
                var items = new List<YamlValue>();
                while (!parser.TryConsume<SequenceEnd>(out _)) items.Add(ReadValue(parser, file, ref last, depth + 1));
                return new YamlList(at, items);
            }
            case MappingStart:
            {
                parser.MoveNext();
                var entries = new List<KeyValuePair<YamlText, YamlValue>>();
                var seen = new Dictionary<string, SourceMark>(StringComparer.Ordinal);
                while (!parser.TryConsume<MappingEnd>(out _))
                {
                    var keyNode = ReadValue(parser, file, ref last, depth + 1);
                    if (keyNode is not YamlText key || key.IsNull)
                        throw new ContentError(keyNode.At, $"a key must be a plain name, not {keyNode.KindName}");
                    if (seen.TryGetValue(key.Text, out var first))
                        throw new ContentError(key.At, $"key '{key.Text}' is given twice (first at line {first.Line})");
                    seen[key.Text] = key.At;
                    entries.Add(new(key, ReadValue(parser, file, ref last, depth + 1)));
                }
                return new YamlObject(at, entries);
            }
            default:
                throw new ContentError(at, $"unexpected YAML element {ev.GetType().Name}");
        }
    }

    private static SourceMark Mark(string file, Mark m) => new(file, (int)m.Line, (int)m.Column);

    /// <summary>Drops the "(Line: 3, Col: 5, Idx: 20) - (...): " prefix of the parser's messages.</summary>
    private static string StripPosition(string message)
    {
        var m = PositionPrefix().Match(message);
        return m.Success ? message[m.Length..] : message;
    }

    [GeneratedRegex(@"^\(Line: \d+, Col: \d+, Idx: \d+\) - \(Line: \d+, Col: \d+, Idx: \d+\): ")]
    private static partial Regex PositionPrefix();
}
