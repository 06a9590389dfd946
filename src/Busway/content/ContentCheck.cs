namespace Busway.Content;

/// <summary>
/// Loads and checks a content folder, printing what it checked; the exit code is 0 when everything is
/// sound and 1 at the first broken file (the message names the file, line and problem).
/// </summary>
public static class ContentCheck
{
    /// <summary>Checks the content folder that <see cref="ContentPaths.Find()"/> finds (the program's own).</summary>
    public static int Run(TextWriter output)
    {
        string root;
        try
        {
            root = ContentPaths.Find();
        }
        catch (DirectoryNotFoundException ex)
        {
            output.WriteLine("content error: " + ex.Message);
            return 1;
        }
        return Run(root, output);
    }

    public static int Run(string contentRoot, TextWriter output)
    {
        output.WriteLine($"checking content in {contentRoot}");
        try
        {
            var set = ContentSet.Load(contentRoot);
            foreach (var line in set.Summary()) output.WriteLine("  " + line);
            var remote = Path.Combine(contentRoot, Platform.RemoteConfigService.FileName);
            if (File.Exists(remote))
            {
                var problems = new List<string>();
                var values = Monetisation.RemoteKeys.Read(File.ReadAllText(remote), Platform.RemoteConfigService.FileName, problems);
                if (problems.Count > 0)
                {
                    output.WriteLine("content error: " + problems[0]);
                    return 1;
                }
                output.WriteLine($"  remote settings: {values.Count} value(s)");
            }
            output.WriteLine("content ok");
            return 0;
        }
        catch (ContentError ex)
        {
            output.WriteLine("content error: " + ex.Message);
            return 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            output.WriteLine("content error: " + ex.Message);
            return 1;
        }
    }
}
