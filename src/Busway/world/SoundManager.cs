using Busway.Gameplay;
using Busway.Platform;

namespace Busway.World;

/// <summary>
/// The game's one sound hub, reached through <see cref="instance"/>: thirteen channels (an audio source each, on
/// child objects) and the clips the game plays by name, with one small operation per kind of sound.
/// <list type="bullet">
/// <item>Registration: the first hub becomes <see cref="instance"/>, survives every later scene load and installs
/// itself as the gameplay spine's sound port (again after each scene load, so a scene that resets the ports still
/// hears it); a hub created while that one lives destroys its own object, so the first scene's channels and clips
/// serve until the game ends. A hub left over from an engine that no longer runs does not count.</item>
/// <item>To play a channel restarts the channel's own clip; to play a clip once is a one-shot that mixes with what
/// the channel already plays. The bus and voice-over channels drop a clip asked for while they still sound.</item>
/// <item>Channels count game time except those set to real time by the builder (interface and end-of-level
/// sounds), so a line that sounds when the game pauses still counts as sounding when it resumes.</item>
/// <item>A channel or clip the scene did not set is skipped quietly: sound never stops the game.</item>
/// </list>
/// </summary>
public sealed class SoundManager : Behaviour, ISoundHub
{
    public static SoundManager? instance;

    /// <summary>The channel names, in the order the hub declares them (each builder child takes its channel's name).</summary>
    public static readonly IReadOnlyList<string> ChannelNames =
    [
        "bg", "weather", "button", "whoosh", "objective", "voiceover", "levelStatus", "bus", "coin", "fuel", "coins", "npcScream", "confettiSound",
    ];

    // ----- channels (designer references) -----
    private AudioSource? bg;
    private AudioSource? weather;
    private AudioSource? button;
    private AudioSource? whoosh;
    private AudioSource? objective;
    public AudioSource? voiceover;
    private AudioSource? levelStatus;
    private AudioSource? bus;
    private AudioSource? coin;
    private AudioSource? fuel;
    private AudioSource? coins;
    private AudioSource? npcScream;
    private AudioSource? confettiSound;

    // ----- clips (designer data) -----
    public AudioClip? fail;
    public AudioClip? complete;
    public AudioClip? menu;
    public AudioClip? panic;
    public AudioClip? pay;
    public AudioClip? engineStart;
    public AudioClip? brakes;

    /// <summary>
    /// The horn sounds in the sounds file's order. What the garage and the level's upgrade panel sell is the
    /// customisation catalogue's horn list; the horn button falls back to this list by stored choice only when the
    /// level's bus carries no catalogue horn.
    /// </summary>
    public List<AudioClip> horn = new();

    public AudioClip? reverse;
    public AudioClip? hit;
    public AudioClip? wind;
    public AudioClip? rain;

    /// <summary>The coin, coins, fuel and objective channels, which stops, stations and pick-ups play directly.</summary>
    public AudioSource? CoinChannel => coin;
    public AudioSource? CoinsChannel => coins;
    public AudioSource? FuelChannel => fuel;
    public AudioSource? ObjectiveChannel => objective;

    AudioClip? ISoundHub.wind => wind;
    AudioClip? ISoundHub.rain => rain;
    AudioClip? ISoundHub.panic => panic;
    AudioClip? ISoundHub.fail => fail;
    AudioClip? ISoundHub.complete => complete;

    protected override void Awake()
    {
        if (instance is not null && instance != this && IsRunning(instance))
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
        GameplayPorts.Sound = this;
        SceneManager.sceneLoaded += Reinstall;
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        SceneManager.sceneLoaded -= Reinstall;
    }

    private void Reinstall(Scene scene, LoadSceneMode mode)
    {
        if (instance == this && !IsDestroyed) GameplayPorts.Sound = this;
    }

    /// <summary>True for a hub that lives in a scene of the engine now running.</summary>
    private static bool IsRunning(SoundManager hub)
    {
        if (!IsAlive(hub) || !IsAlive(hub.GameObject)) return false;
        var scene = hub.GameObject.Scene;
        var scenes = Engine.Current.Scenes;
        return scene == scenes.Persistent || scenes.Loaded.Contains(scene);
    }

    // ----- operations -----

    public void CoinSound() => coin?.Play();

    public void FuelSound() => fuel?.Play();

    public void CoinsSound() => coins?.Play();

    public void ButtonSound() => button?.Play();

    public void PaySound() => button?.PlayOneShot(pay);

    public void NpcScream(AudioClip? audioClip) => PlayAs(npcScream, audioClip);

    public void CongratsSound(AudioClip? audioClip) => PlayAs(confettiSound, audioClip);

    public void WhooshSound() => whoosh?.Play();

    public void ObjectiveSound(AudioClip? clip) => objective?.PlayOneShot(clip);

    public void LevelStatusSound(AudioClip? clip) => levelStatus?.PlayOneShot(clip);

    /// <summary>Plays the clip once on the bus channel only when that channel is silent; otherwise the clip is dropped.</summary>
    public void BusSound(AudioClip? clip)
    {
        if (bus is not null && !bus.IsPlaying) bus.PlayOneShot(clip);
    }

    /// <summary>Plays the line once on the voice-over channel only when that channel is silent; otherwise it is dropped.</summary>
    public void VoiceOversSound(AudioClip? clip)
    {
        if (voiceover is not null && !voiceover.IsPlaying) voiceover.PlayOneShot(clip);
    }

    /// <summary>Music or radio: sets the music channel's volume and clip and plays it from the start.</summary>
    public void playBG(AudioClip? clip, float volume)
    {
        if (bg is null) return;
        bg.Volume = volume;
        bg.Clip = clip;
        bg.Play();
    }

    public void stopBG() => bg?.Stop();

    public void playWeather(AudioClip? clip) => PlayAs(weather, clip);

    public void stopWeather() => weather?.Stop();

    private static void PlayAs(AudioSource? channel, AudioClip? clip)
    {
        if (channel is null) return;
        channel.Clip = clip;
        channel.Play();
    }

    // ----- wiring (the builder) -----

    /// <summary>Sets the channel of that name (one of <see cref="ChannelNames"/>).</summary>
    internal void SetChannel(string name, AudioSource source)
    {
        switch (name)
        {
            case "bg": bg = source; break;
            case "weather": weather = source; break;
            case "button": button = source; break;
            case "whoosh": whoosh = source; break;
            case "objective": objective = source; break;
            case "voiceover": voiceover = source; break;
            case "levelStatus": levelStatus = source; break;
            case "bus": bus = source; break;
            case "coin": coin = source; break;
            case "fuel": fuel = source; break;
            case "coins": coins = source; break;
            case "npcScream": npcScream = source; break;
            case "confettiSound": confettiSound = source; break;
            default: throw new ArgumentException($"the sound hub has no channel '{name}'", nameof(name));
        }
    }

    /// <summary>The channel of that name, or null when it is not set.</summary>
    internal AudioSource? GetChannel(string name) => name switch
    {
        "bg" => bg,
        "weather" => weather,
        "button" => button,
        "whoosh" => whoosh,
        "objective" => objective,
        "voiceover" => voiceover,
        "levelStatus" => levelStatus,
        "bus" => bus,
        "coin" => coin,
        "fuel" => fuel,
        "coins" => coins,
        "npcScream" => npcScream,
        "confettiSound" => confettiSound,
        _ => throw new ArgumentException($"the sound hub has no channel '{name}'", nameof(name)),
    };
}
