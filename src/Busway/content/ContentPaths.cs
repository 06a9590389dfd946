namespace Busway.Content;

/// <summary>
/// Finds the content folder: "content" beside the program (copied there by the build), else the first
/// "content" folder up the directory tree from it, so a run from the source tree and the tests find the
/// repository's copy. A candidate counts only when it holds a "maps" folder.
/// </summary>
public static class ContentPaths
{
    public const string FolderName = "content";

    public static string Find() => Find(AppContext.BaseDirectory);

    public static string Find(string startDirectory)
    {
        for (var dir = new DirectoryInfo(startDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, FolderName);
            if (Directory.Exists(Path.Combine(candidate, "maps"))) return candidate;
        }
        throw new DirectoryNotFoundException($"no '{FolderName}' folder with maps beside {startDirectory} or above it");
    }
}
