/*
 * Covers scene loading, object lookup, templates and the test for whether an object is still live.
 * Scenes are registered with a builder callback, which creates their objects in code when the
 * scene is built. BuildNow does this at once, while the SceneManager loads are requests that the
 * engine completes during a tick, so those tests tick before they look at the result. Components
 * created inside a scene or template builder get their Awake after the builder has wired them.
 */
using Busway.Platform;

namespace Busway.Platform.Tests.Core;

public class SceneTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Registers two scenes with an index and one by name alone. Each builder appends its name to
    /// the list, so a test can read which scenes were built and in what order. Nothing is built yet
    /// when this returns.
    /// </summary>
    private static Engine WithScenes(List<string> built)
    {
        var engine = new Engine();
        engine.Scenes.Register(0, "Boot", s => { built.Add("Boot"); new GameObject("boot-thing"); });
        engine.Scenes.Register(1, "Menu", s => { built.Add("Menu"); new GameObject("menu-thing").AddComponent<Journal>(); });
        engine.Scenes.Register("Extra", s => { built.Add("Extra"); new GameObject("extra-thing"); });
        return engine;
    }

    [Fact]
    public void Single_load_replaces_scenes_but_keeps_persistent_objects()
    {
        var built = new List<string>();
        var engine = WithScenes(built);
        engine.Scenes.BuildNow(0);
        var keeper = new GameObject("keeper");
        // Exempts the keeper from the single load below, which destroys the other object of the
        // Boot scene.
        EngineObject.DontDestroyOnLoad(keeper);
        var bootThing = GameObject.Find("boot-thing");
        Assert.NotNull(bootThing);

        SceneManager.LoadScene("Menu");
        Assert.Empty(built.Skip(1)); // not before the end of the frame
        engine.Tick(Frame);

        Assert.Equal(["Boot", "Menu"], built);
        Assert.True(bootThing!.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
        Assert.Same(keeper, GameObject.Find("keeper"));
    }

    [Fact]
    public void Async_load_finishes_on_a_later_frame_and_additive_keeps_the_active_scene()
    {
        var built = new List<string>();
        var engine = WithScenes(built);
        engine.Scenes.BuildNow(1);
        var loaded = new List<string>();
        SceneManager.sceneLoaded += (s, m) => loaded.Add($"{s.Name}:{m}");

        // The request has to come from inside an Update, so that the frame in which it is made can
        // be told from the frame that completes it: after the first tick the operation is still
        // open, after the second it is done.
        var asker = new GameObject("asker").AddComponent<AsksInUpdate>();
        engine.Tick(Frame);                 // asked during this frame's update
        var op = asker.Op!;
        Assert.False(op.IsDone);
        Assert.Null(GameObject.Find("extra-thing"));
        engine.Tick(Frame);
        Assert.True(op.IsDone);
        Assert.Equal(["Extra:Additive"], loaded);
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
        Assert.NotNull(GameObject.Find("menu-thing"));
        Assert.NotNull(GameObject.Find("extra-thing"));
    }

    [Fact]
    public void Async_load_waits_while_activation_is_held()
    {
        var built = new List<string>();
        var engine = WithScenes(built);
        var op = SceneManager.LoadSceneAsync(1);
        op.AllowSceneActivation = false;
        for (var i = 0; i < 5; i++) engine.Tick(Frame);
        Assert.False(op.IsDone);
        // With activation held, progress stops at 0.9 and stays there however many frames pass;
        // releasing it lets the next tick finish the load.
        Assert.Equal(0.9f, op.Progress);
        op.AllowSceneActivation = true;
        engine.Tick(Frame);
        Assert.True(op.IsDone);
    }

    [Fact]
    public void Scene_build_wires_before_awake()
    {
        var engine = new Engine();
        string? seen = null;
        engine.Scenes.Register(2, "Wired", s =>
        {
            var a = new GameObject("a").AddComponent<NeedsTarget>();
            // Set before the builder returns, so the later Awake can report through it. Had Awake
            // run inside AddComponent, this callback would still have been null and "seen" would
            // stay null.
            a.Seen = v => seen = v;
            var b = new GameObject("b");
            a.Target = b; // wired after AddComponent: Awake must not have run yet
        });
        engine.Scenes.BuildNow(2);
        Assert.Equal("b", seen);
    }

    [Fact]
    public void Find_by_type_sees_inactive_objects_only_when_asked()
    {
        var engine = new Engine();
        var go = new GameObject("hidden");
        go.AddComponent<Counter>();
        go.SetActive(false);
        Assert.Null(EngineObject.FindObjectOfType<Counter>());
        Assert.NotNull(EngineObject.FindObjectOfType<Counter>(includeInactive: true));
    }

    [Fact]
    public void Template_copies_are_independent_and_awake_after_wiring()
    {
        var engine = new Engine();
        var parent = new GameObject("stop");
        // The builder runs for each Instantiate, so each copy gets a seat object of its own
        // instead of sharing one.
        var prefab = new Prefab("passenger", root =>
        {
            var n = root.AddComponent<NeedsTarget>();
            n.Target = new GameObject("seat", root.Transform);
        });
        var a = EngineObject.Instantiate(prefab, parent.Transform);
        var b = EngineObject.Instantiate(prefab, parent.Transform);
        // Counts direct children: the two copies. Their seats hang one level deeper.
        Assert.Equal(2, parent.Transform.ChildCount);
        Assert.NotSame(a.GetComponent<NeedsTarget>()!.Target, b.GetComponent<NeedsTarget>()!.Target);
        Assert.True(a.GetComponent<NeedsTarget>()!.AwokeWithTarget);
        // Copies are appended in the order they were made, so the second one is at index 1.
        Assert.Same(parent.Transform.GetChild(1).GameObject, b);
    }

    private sealed class AsksInUpdate : Behaviour
    {
        public AsyncOperation? Op;

        protected internal override void Update() => Op ??= SceneManager.LoadSceneAsync("Extra", LoadSceneMode.Additive);
    }

    private sealed class NeedsTarget : Behaviour
    {
        public GameObject? Target;
        public Action<string>? Seen;
        public bool AwokeWithTarget;

        protected internal override void Awake()
        {
            // Recorded during Awake itself; checking Target later could not tell whether it was
            // wired in time.
            AwokeWithTarget = Target is not null;
            Seen?.Invoke(Target?.Name ?? "none");
        }
    }
}

public class LivenessTests
{
    /// <summary>
    /// Separates two questions. IsAlive stays true for an object that has not been destroyed, while
    /// IsLive also needs it to belong to the current engine. Constructing an Engine makes it
    /// current, so the old object stops being live without being destroyed, and MakeCurrent on the
    /// first engine makes it live again. Null is accepted and is not live.
    /// </summary>
    [Fact]
    public void An_object_of_an_earlier_engine_or_an_unloaded_scene_is_not_live()
    {
        var first = new Engine();
        var old = new GameObject("left behind");
        Assert.True(EngineObject.IsLive(old));
        _ = new Engine();
        Assert.True(EngineObject.IsAlive(old));
        Assert.False(EngineObject.IsLive(old));
        Assert.False(EngineObject.IsLive(null));
        var fresh = new GameObject("new");
        Assert.True(EngineObject.IsLive(fresh.Transform));
        EngineObject.DestroyImmediate(fresh);
        Assert.False(EngineObject.IsLive(fresh));
        first.MakeCurrent();
        Assert.True(EngineObject.IsLive(old));
    }
}
