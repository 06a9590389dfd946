using Busway.Content;
using Busway.Platform;

namespace Busway.World;

/// <summary>A synthesised sound of the library: its recipe's id, group and loop flag, and the clip.</summary>
public sealed record GameSound(string Id, SoundGroup Group, bool Loop, AudioClip Clip);

/// <summary>A spoken line: its id, when it is spoken, the caption shown with it, and its clip (named by the id).</summary>
public sealed record VoiceLine(string Id, VoiceKind Kind, string Caption, AudioClip Clip);

/// <summary>
/// Every sound of the game, made once from content/sounds.yaml: the recipes are synthesised and the voice lines
/// read from their WAV files. A library is loaded once per content folder and process and then shared (clips are
/// read-only once made), so every scene that builds a sound hub reuses the same clips. Horns keep the file's
/// order (horn k of the garage is entry k); a station's clip is named as the radio shows it.
/// </summary>
public sealed partial class GameSounds
{
    /// <summary>The ids of the sounds the game plays by name.</summary>
    public static class Ids
    {
        public const string EngineStart = "engine-start", Brakes = "brakes", Reverse = "reverse", Hit = "hit";
        public const string Pay = "pay", Coin = "coin", Coins = "coins", Fuel = "fuel", Button = "button", Whoosh = "whoosh";
        public const string Objective = "objective", Fail = "fail", Complete = "complete", Menu = "menu", Panic = "panic";
        public const string Wind = "wind", Rain = "rain", SeatBelt = "seatbelt", Door = "door", LowFuel = "low-fuel";
        public const string BrakeSqueal = "brake-squeal", Confetti = "confetti";
        public const string StationWash = "station-wash", StationRepair = "station-repair", StationFuel = "station-fuel";
    }

    /// <summary>The sounds content/sounds.yaml must hold, each with whether it loops.</summary>
    public static IReadOnlyList<(string Id, bool Loop)> Required { get; } =
    [
        (Ids.EngineStart, false), (Ids.Brakes, false), (Ids.Reverse, true), (Ids.Hit, false), (Ids.Pay, false),
        (Ids.Coin, false), (Ids.Coins, false), (Ids.Fuel, false), (Ids.Button, false), (Ids.Whoosh, false),
        (Ids.Objective, false), (Ids.Fail, false), (Ids.Complete, false), (Ids.Menu, true), (Ids.Panic, true),
        (Ids.Wind, true), (Ids.Rain, true), (Ids.SeatBelt, false), (Ids.Door, false), (Ids.LowFuel, true),
        (Ids.BrakeSqueal, true), (Ids.Confetti, false),
        (Ids.StationWash, true), (Ids.StationRepair, true), (Ids.StationFuel, true),
    ];

    private static readonly Dictionary<string, Lazy<GameSounds>> Cache = new(StringComparer.Ordinal);
    private static readonly object CacheLock = new();

    private readonly Dictionary<string, GameSound> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<VoiceKind, List<VoiceLine>> _byKind = new();

    private GameSounds(List<GameSound> sounds, List<VoiceLine> voices)
    {
        Sounds = sounds;
        Voices = voices;
        foreach (var s in sounds) _byId[s.Id] = s;
        foreach (var kind in Enum.GetValues<VoiceKind>()) _byKind[kind] = new List<VoiceLine>();
        foreach (var v in voices) _byKind[v.Kind].Add(v);
        Horns = sounds.Where(s => s.Group == SoundGroup.Horn).Select(s => s.Clip).ToList();
        Radio = sounds.Where(s => s.Group == SoundGroup.Radio).Select(s => s.Clip).ToList();
    }

    /// <summary>The synthesised sounds in file order.</summary>
    public IReadOnlyList<GameSound> Sounds { get; }

    /// <summary>The spoken lines in file order.</summary>
    public IReadOnlyList<VoiceLine> Voices { get; }

    /// <summary>The horns in garage order (at least four); a horn's shown name is its clip's name.</summary>
    public IReadOnlyList<AudioClip> Horns { get; }

    /// <summary>The radio stations in dial order; a station's name is its clip's name.</summary>
    public IReadOnlyList<AudioClip> Radio { get; }

    /// <summary>The lines of one kind, in file order.</summary>
    public IReadOnlyList<VoiceLine> VoicesOf(VoiceKind kind) => _byKind[kind];

    /// <summary>The clip of a synthesised sound; an unknown id throws, naming the known ones.</summary>
    public AudioClip Clip(string id) =>
        _byId.TryGetValue(id, out var s) ? s.Clip : throw new KeyNotFoundException($"no sound '{id}' (known: {string.Join(", ", _byId.Keys)})");

    public bool TryGetClip(string id, out AudioClip clip)
    {
        var found = _byId.TryGetValue(id, out var s);
        clip = s?.Clip!;
        return found;
    }

    /// <summary>The library of the content folder found beside the game (made on first use).</summary>
    public static GameSounds Default => Load(ContentPaths.Find());

    /// <summary>
    /// The library of a content folder: made on first use, then the same instance; a call while it is being made
    /// waits for it. Throws <see cref="ContentError"/> (again on every call, for a broken folder).
    /// </summary>
    public static GameSounds Load(string contentRoot) => Entry(contentRoot, null).Value;

    /// <summary>
    /// Starts making the library on a worker thread and returns at once, so a host can have it ready by the time the
    /// first scene asks for it; <see cref="Load(string)"/> then waits for it. Errors surface in that later call.
    /// </summary>
    public static void BeginLoad(string contentRoot)
    {
        var entry = Entry(contentRoot, null);
        if (!entry.IsValueCreated) _ = Task.Run(() => entry.Value);
    }

    /// <summary>As <see cref="Load(string)"/>, with the sounds file already read (the content check's link step).</summary>
    internal static GameSounds Load(string contentRoot, SoundLibraryData? data) => Entry(contentRoot, data).Value;

    private static Lazy<GameSounds> Entry(string contentRoot, SoundLibraryData? data)
    {
        var root = Path.GetFullPath(contentRoot);
        lock (CacheLock)
        {
            if (!Cache.TryGetValue(root, out var entry))
            {
                entry = new Lazy<GameSounds>(() => Build(data ?? SoundContent.Load(root), root), LazyThreadSafetyMode.ExecutionAndPublication);
                Cache[root] = entry;
            }
            return entry;
        }
    }

    /// <summary>
    /// Makes a library afresh (no cache): synthesises every recipe and reads every voice file. The recipes are
    /// independent, so they are rendered side by side on worker threads and the call returns when all are done;
    /// the first broken recipe in file order is the error reported.
    /// </summary>
    public static GameSounds Build(SoundLibraryData data, string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(data);
        var clips = new AudioClip[data.Sounds.Count];
        var faults = new Exception?[data.Sounds.Count];
        Parallel.For(0, clips.Length, i =>
        {
            try { clips[i] = Render(data.Sounds[i]); }
            catch (Exception ex) { faults[i] = ex; }
        });
        foreach (var fault in faults)
            if (fault is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault);
        var sounds = new List<GameSound>(data.Sounds.Count);
        for (var i = 0; i < clips.Length; i++)
        {
            var recipe = data.Sounds[i];
            sounds.Add(new GameSound(recipe.Id, recipe.Group, recipe.Loop, clips[i]));
        }
        var voices = new List<VoiceLine>(data.Voices.Count);
        foreach (var v in data.Voices) voices.Add(new VoiceLine(v.Id, v.Kind, v.Caption, LoadVoice(v, contentRoot)));
        return new GameSounds(sounds, voices);
    }
}
