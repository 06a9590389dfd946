using Busway.Platform;

namespace Busway.World;

/// <summary>
/// Builds the sound hub for a scene: a root object "SoundManager" with one child per channel (named as the
/// channel, an audio source each, in the hub's order) and the hub's clips from the sound library. Every scene
/// that wants sound builds one; the first survives and the later ones remove themselves (see
/// <see cref="SoundManager"/>). Channel settings are the scene's mixing: music and weather loop, interface and
/// end-of-level channels count real time so they finish on a paused screen, and channels that other parts play
/// directly carry their own clip.
/// </summary>
public static class SoundManagerBuilder
{
    /// <summary>How one channel is set up: its own clip (a library id, or none), volume, loop and clock.</summary>
    private readonly record struct ChannelSetup(string? ClipId, float Volume, bool Loop = false, bool RealTime = false);

    private static readonly Dictionary<string, ChannelSetup> Setups = new(StringComparer.Ordinal)
    {
        ["bg"] = new(null, 0.5f, Loop: true),
        ["weather"] = new(null, 0.6f, Loop: true),
        ["button"] = new(GameSounds.Ids.Button, 0.8f, RealTime: true),
        ["whoosh"] = new(GameSounds.Ids.Whoosh, 0.6f, RealTime: true),
        ["objective"] = new(GameSounds.Ids.Objective, 0.8f, RealTime: true),
        ["voiceover"] = new(null, 1f),
        ["levelStatus"] = new(null, 0.9f, RealTime: true),
        ["bus"] = new(null, 0.9f),
        ["coin"] = new(GameSounds.Ids.Coin, 0.8f),
        ["fuel"] = new(GameSounds.Ids.Fuel, 0.7f),
        ["coins"] = new(GameSounds.Ids.Coins, 0.8f, RealTime: true),
        ["npcScream"] = new(null, 0.9f),
        ["confettiSound"] = new(GameSounds.Ids.Confetti, 0.8f, RealTime: true),
    };

    /// <summary>Creates the hub object in the scene being built (or the active scene) and returns its hub.</summary>
    public static SoundManager Build(GameSounds sounds)
    {
        ArgumentNullException.ThrowIfNull(sounds);
        var root = new GameObject("SoundManager");
        var hub = root.AddComponent<SoundManager>();
        foreach (var name in SoundManager.ChannelNames)
        {
            var setup = Setups[name];
            var child = new GameObject(name, root.Transform);
            var source = child.AddComponent<AudioSource>();
            source.Clip = setup.ClipId is null ? null : sounds.Clip(setup.ClipId);
            source.Volume = setup.Volume;
            source.Loop = setup.Loop;
            source.RealTime = setup.RealTime;
            source.Group = name switch { "bg" => AudioGroup.Music, "voiceover" => AudioGroup.Voice, _ => AudioGroup.Effects };
            hub.SetChannel(name, source);
        }

        hub.fail = sounds.Clip(GameSounds.Ids.Fail);
        hub.complete = sounds.Clip(GameSounds.Ids.Complete);
        hub.menu = sounds.Clip(GameSounds.Ids.Menu);
        hub.panic = sounds.Clip(GameSounds.Ids.Panic);
        hub.pay = sounds.Clip(GameSounds.Ids.Pay);
        hub.engineStart = sounds.Clip(GameSounds.Ids.EngineStart);
        hub.brakes = sounds.Clip(GameSounds.Ids.Brakes);
        hub.horn.Clear();
        hub.horn.AddRange(sounds.Horns);
        hub.reverse = sounds.Clip(GameSounds.Ids.Reverse);
        hub.hit = sounds.Clip(GameSounds.Ids.Hit);
        hub.wind = sounds.Clip(GameSounds.Ids.Wind);
        hub.rain = sounds.Clip(GameSounds.Ids.Rain);
        return hub;
    }
}
