namespace Busway.Platform;

/// <summary>
/// The simulated remote-configuration and analytics back end, process-wide (set up by the host, reset by tests).
/// Nothing leaves this computer: a "fetch" reads the remote settings file, which is <see cref="FilePath"/> when
/// the host names one (--remote-config), else remote-config.yaml in the data folder, else the default file the
/// game ships in its content folder (<see cref="ShippedPath"/>). The fetch is answered after
/// <see cref="FetchDelaySeconds"/> of real time, as a real service answers after a round trip. The switches below
/// make each failure of the start-up sequence happen on purpose; all are off by default. Parsing and checking the
/// values is the game's business: this class hands over the text and where it came from.
/// </summary>
public sealed class RemoteConfigService
{
    public const string FileName = "remote-config.yaml";

    /// <summary>The file the host was told to read; null to look in the data folder and then the shipped file.</summary>
    public string? FilePath { get; set; }

    /// <summary>The data folder, where remote-config.yaml is looked for; null when there is none (tests).</summary>
    public string? DataFolder { get; set; }

    /// <summary>The default settings shipped with the game; null when there are none.</summary>
    public string? ShippedPath { get; set; }

    /// <summary>Settings text held in memory, used before any file (tests and tools); reported as <see cref="FileName"/>.</summary>
    public string? Text { get; set; }

    /// <summary>Seconds of real time between asking for the values and receiving them.</summary>
    public float FetchDelaySeconds { get; set; } = 0.4f;

    /// <summary>When set, the dependency check answers with this status name instead of "Available".</summary>
    public string? DependencyFailure { get; set; }

    /// <summary>When set, submitting the defaults never finishes.</summary>
    public bool DefaultsNeverFinish { get; set; }

    /// <summary>When set, the fetch fails (the values active before it stay in force).</summary>
    public string? FetchFailure { get; set; }

    /// <summary>When set, activating the fetched values fails with this message.</summary>
    public string? ActivationError { get; set; }

    /// <summary>Fetches so far.</summary>
    public int Fetches { get; private set; }

    /// <summary>The status of the dependency check: "Available" unless a failure is forced.</summary>
    public string CheckDependencies() => DependencyFailure ?? "Available";

    /// <summary>The file a fetch reads now, or null when there is none to read.</summary>
    public string? ResolvePath()
    {
        if (FilePath is { Length: > 0 } named) return named;
        if (DataFolder is { Length: > 0 } folder)
        {
            var inData = Path.Combine(folder, FileName);
            if (File.Exists(inData)) return inData;
        }
        return ShippedPath is { Length: > 0 } shipped && File.Exists(shipped) ? shipped : null;
    }

    /// <summary>
    /// Reads the settings text: the text and the path, or a null text with the reason (no file, unreadable file,
    /// forced failure). Never throws.
    /// </summary>
    public RemoteFetch Fetch()
    {
        Fetches++;
        if (FetchFailure is { } failure) return new RemoteFetch(null, null, failure);
        if (Text is { } held) return new RemoteFetch(held, FileName, null);
        var path = ResolvePath();
        if (path is null) return new RemoteFetch(null, null, "no remote settings file");
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return new RemoteFetch(null, path, $"{path} does not exist");
            if (info.Length > MaxFileBytes) return new RemoteFetch(null, path, $"{path} is larger than {MaxFileBytes / 1024} KB");
            return new RemoteFetch(File.ReadAllText(path), path, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return new RemoteFetch(null, path, $"{path} cannot be read: {ex.Message}");
        }
    }

    /// <summary>A settings file is a few dozen lines; anything far larger is not one.</summary>
    public const int MaxFileBytes = 64 * 1024;
}

/// <summary>What a fetch brought: the text (null when nothing was read), the file it came from and, if nothing was read, why.</summary>
public sealed record RemoteFetch(string? Text, string? Path, string? Problem);
