namespace Busway.Content;

/// <summary>The levels of every mode, by file id ("mode0" … "mode5").</summary>
public sealed partial class ContentSet
{
    public ContentTable<ModeLevels> Levels => Table(LevelContent.Kind);

    /// <summary>The levels of one mode (0–5).</summary>
    public ModeLevels LevelsOf(int mode) => Levels.Get("mode" + mode.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
