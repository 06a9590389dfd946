using Busway.Platform;

namespace Busway.Platform.Tests.Core;

public class InputStateTests
{
    /// <summary>Writes down, every frame, what the game sees of one key.</summary>
    private sealed class KeyWatcher : Behaviour
    {
        public readonly List<(bool Down, bool Pressed, bool Released)> Frames = new();

        protected internal override void Update() =>
            Frames.Add((Input.GetKey(Key.E), Input.GetKeyDown(Key.E), Input.GetKeyUp(Key.E)));
    }

    [Fact]
    public void A_key_tapped_within_one_frame_is_pressed_once_and_never_reads_held()
    {
        var engine = new Engine();
        var watcher = new GameObject("Watcher").AddComponent<KeyWatcher>();
        engine.Tick(1f / 60f);
        engine.Input.TapKey(Key.E);
        for (var i = 0; i < 3; i++) engine.Tick(1f / 60f);

        Assert.Equal(1, watcher.Frames.Count(f => f.Pressed));
        Assert.Equal((false, true, true), watcher.Frames[1]);   // down and up again between two frames
        Assert.All(watcher.Frames, f => Assert.False(f.Down));

        // held across frames: pressed once, released once, down in between
        watcher.Frames.Clear();
        engine.Input.SetKey(Key.E, true);
        engine.Tick(1f / 60f);
        engine.Tick(1f / 60f);
        engine.Input.SetKey(Key.E, false);
        engine.Tick(1f / 60f);
        Assert.Equal([(true, true, false), (true, false, false), (false, false, true)], watcher.Frames);
    }
}
