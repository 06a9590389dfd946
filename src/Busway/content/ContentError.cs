namespace Busway.Content;

/// <summary>Where something sits in a content file: the path relative to the content folder, line and column (1-based; 0 when unknown).</summary>
public readonly record struct SourceMark(string File, int Line, int Column)
{
    public override string ToString() =>
        Line <= 0 ? File : Column <= 0 ? $"{File}:{Line}" : $"{File}:{Line}:{Column}";
}

/// <summary>
/// A broken content file: the file, line and column, and what is wrong, in one message that a designer
/// can act on ("maps/city.yaml:42:7: sites[3].heading: 400 is outside -360..360").
/// </summary>
public sealed class ContentError : Exception
{
    public ContentError(SourceMark at, string problem, Exception? inner = null)
        : base($"{at}: {problem}", inner)
    {
        At = at;
        Problem = problem;
    }

    public SourceMark At { get; }
    public string Problem { get; }
    public string File => At.File;
    public int Line => At.Line;
    public int Column => At.Column;
}
