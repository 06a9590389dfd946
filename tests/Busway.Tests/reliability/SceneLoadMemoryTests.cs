using Busway.Gameplay;
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.Scenes;
using Busway.State;
using Busway.Tests.Scenes;

namespace Busway.Tests.Reliability;

/// <summary>
/// Loading gameplay levels one after another leaves nothing of the earlier ones behind: managed memory,
/// live behaviours and bodies stay flat, and no object of an unloaded scene is still reachable.
/// </summary>
public class SceneLoadMemoryTests
{
    private const int Loads = 200;

    [Fact]
    public void Loading_gameplay_levels_again_and_again_leaves_nothing_behind()
    {
        var host = new HeadlessHost();
        GameplayPorts.Reset();
        Log.Clear();
        GameplayScene.Register(host.Engine.Scenes, GameplaySceneFixture.Content);
        var physics = host.Engine.GetSystem<PhysicsWorld>();
        var audio = host.Engine.GetSystem<AudioSystem>();
        var heard = new List<AudioEvent>();

        var early = new List<(string Name, WeakReference Object)>();
        (long Memory, int Behaviours, int Bodies) tenth = default, last = default;
        for (var n = 1; n <= Loads; n++)
        {
            GameplayController.instance = null;
            LevelController.instance = null;
            // every mode in turn; the last load is of the tenth's mode, so the two figures compare like with like
            Prefs.SetInt(GameConstants.currentMode, (n == Loads ? 10 : n) % 6);
            Prefs.SetInt(GameConstants.currentLevel, 0);
            var scene = host.Load(GameplayScene.BuildIndex);
            for (var f = 0; f < 3; f++)
            {
                host.Step();
                audio.DrainEvents(heard);   // as the desktop host does each frame
                heard.Clear();
            }
            if (n == 5) early.AddRange(scene.RootObjects.Select(o => (o.Name, new WeakReference(o))));
            if (n == 10) tenth = Measure(host, physics);
        }
        last = Measure(host, physics);

        Assert.NotEmpty(early);
        Assert.Empty(early.Where(w => w.Object.IsAlive).Select(w => w.Name));
        Assert.InRange(last.Behaviours, 0, tenth.Behaviours * 105 / 100);
        Assert.InRange(last.Bodies, 0, tenth.Bodies * 105 / 100);
        Assert.True(last.Memory <= tenth.Memory * 105 / 100, $"managed memory grew from {tenth.Memory / 1024} KiB after 10 loads to {last.Memory / 1024} KiB after {Loads}");
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    private static (long, int, int) Measure(HeadlessHost host, PhysicsWorld physics)
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return (GC.GetTotalMemory(true), host.Engine.LiveBehaviours, physics.RigidbodyCount);
    }
}
