namespace Busway.Platform;

/// <summary>
/// Finds the folder that holds the player's data (the preference database, the analytics file, the
/// remote values). In order: the --data-dir argument, the BUSWAY_DATA_DIR variable,
/// $XDG_DATA_HOME/busway, ~/.local/share/busway. Empty values count as unset; a relative
/// XDG_DATA_HOME is ignored, as the XDG rules say. The folder is created when missing and returned
/// as a full path.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "BUSWAY_DATA_DIR";
    public const string AppFolderName = "busway";

    public static string Resolve(string? dataDirArg) => Resolve(dataDirArg, Environment.GetEnvironmentVariable);

    /// <summary>As <see cref="Resolve(string?)"/>, reading variables through <paramref name="getEnv"/>.</summary>
    public static string Resolve(string? dataDirArg, Func<string, string?> getEnv)
    {
        ArgumentNullException.ThrowIfNull(getEnv);
        var path = Choose(dataDirArg, getEnv);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(full);
        return full;
    }

    private static string Choose(string? dataDirArg, Func<string, string?> getEnv)
    {
        if (!string.IsNullOrWhiteSpace(dataDirArg)) return dataDirArg;

        var fromEnv = getEnv(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return fromEnv;

        var xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);

        var home = getEnv("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home))
            throw new InvalidOperationException(
                "No data folder: give --data-dir or set BUSWAY_DATA_DIR (neither XDG_DATA_HOME nor HOME is set)");
        return Path.Combine(home, ".local", "share", AppFolderName);
    }
}
