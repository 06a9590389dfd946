using System.Numerics;
using Busway.Content;
using Busway.Gameplay;
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.Scenes;
using Busway.State;

namespace Busway.Tests.Scenes;

/// <summary>
/// The real gameplay scene built from the shipped content on a headless host, for a stored mode, level and
/// bus. The shared statics of earlier tests (controller instances, service ports, the log) are cleared first.
/// </summary>
internal sealed class GameplaySceneFixture
{
    private static readonly Lazy<ContentSet> Shipped = new(() => ContentSet.Load(ContentPaths.Find()));

    public static ContentSet Content => Shipped.Value;

    public readonly HeadlessHost Host;
    public readonly GameplayController Gc;
    public readonly Scene Scene;

    public GameplaySceneFixture(int mode, int level = 0, int bus = 0, IPreferenceStore? store = null)
    {
        var content = Content;
        Host = new HeadlessHost(store: store);
        GameplayPorts.Reset();
        GameplayController.instance = null;
        LevelController.instance = null;
        Log.Clear();
        Prefs.SetInt(GameConstants.currentMode, mode);
        Prefs.SetInt(GameConstants.currentLevel, level);
        GameData.SetCurrentBus(bus);
        GameplayScene.Register(Host.Engine.Scenes, content);
        Scene = Host.Load(GameplayScene.BuildIndex);
        Gc = GameplayController.instance ?? throw new InvalidOperationException("the gameplay scene made no controller:\n" + string.Join("\n", Errors));
    }

    public UiSystem Ui => Host.Engine.GetSystem<UiSystem>();
    public InputState Input => Host.Engine.Input;

    public IReadOnlyList<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();

    /// <summary>The level object the stored mode and level start.</summary>
    public LevelController CurrentLevel =>
        GameplayLevels.Current(Gc.modes, Gc.currentMode, Gc.currentLevel) ?? throw new InvalidOperationException("no level for the stored mode and level");

    public GameObject Named(string name) =>
        Scene.RootObjects.Select(r => r.Name == name ? r.Transform : r.Transform.FindDeep(name)).FirstOrDefault(t => t is not null)?.GameObject
        ?? throw new InvalidOperationException($"no object named '{name}' in the gameplay scene");

    /// <summary>Runs until the loading panel has gone and the objective's OK button is shown.</summary>
    public void RunToObjective()
    {
        Assert.True(Host.RunUntil(() => Gc.objectiveOkButton!.ActiveInHierarchy, 12f), "the objective's OK button never appeared");
    }

    /// <summary>One frame with a key pressed (down this frame, up the next).</summary>
    public void Tap(Key key)
    {
        Input.TapKey(key);
        Host.Step();
    }

    /// <summary>The centre of a widget in window pixels.</summary>
    public Vector2 CentreOf(GameObject widget) => RectTransform.Of(widget).GetPixelRect().Center;
}
