/*
 * Checks SceneReferences against a Behaviour whose fields cover the cases the check must tell
 * apart. Complete builds a component with its object references filled; the tests then spoil
 * chosen fields and compare the exact messages that come back. CheckAllSet returns the problems as
 * a list, while RequireAllSet throws an exception that carries them. Each test creates a
 * HeadlessHost before it builds the objects.
 */
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.Scenes;

namespace Busway.Tests.Scenes;

/// <summary>The reference check the scene tests rely on: it must see every way a reference can be missing.</summary>
public sealed class SceneReferencesTests
{
    public class BaseWidgets : Behaviour
    {
        public GameObject? inherited;
    }

    public sealed class Widgets : BaseWidgets
    {
        public GameObject? panel;
        public Text? label;
        public List<GameObject> items = new();
        public List<Color> colours = new();
        public Prefab? template;
        /// <summary>
        /// Complete leaves the string, the numbers and the callback at their defaults, and the
        /// check still passes.
        /// </summary>
        public string name = "";
        public int count;
        public float delay;
        public Action? callback;
    }

    private static Widgets Complete()
    {
        var root = new GameObject("root");
        var w = root.AddComponent<Widgets>();
        w.inherited = new GameObject("inherited");
        w.panel = new GameObject("panel");
        w.label = new GameObject("label").AddComponent<Text>();
        w.items = [new GameObject("item")];
        w.colours = [Color.White];
        w.template = new Prefab("template", _ => { });
        return w;
    }

    [Fact]
    public void A_behaviour_with_every_reference_set_passes()
    {
        _ = new HeadlessHost();
        Assert.Empty(SceneReferences.CheckAllSet(Complete()));
    }

    [Fact]
    public void Every_kind_of_missing_reference_is_named()
    {
        var host = new HeadlessHost();
        var w = Complete();
        w.inherited = null;
        w.label = null;
        w.colours = [];
        // Both entries are bad, one soon destroyed and one null, yet the expected list names only
        // entry 0: a list gives one message, for its first bad entry.
        w.items = [w.panel!, null!];
        var doomed = w.panel!;
        EngineObject.Destroy(doomed);
        host.Step();

        var missing = SceneReferences.CheckAllSet(w);
        // The order is part of the expectation: fields declared on Widgets come first and the base
        // class's last, though the inherited field is still reported under Widgets.
        Assert.Equal(
            ["Widgets.panel: destroyed", "Widgets.label: not set", "Widgets.items: entry 0 is destroyed", "Widgets.colours: empty", "Widgets.inherited: not set"],
            missing);
    }

    [Fact]
    public void Exceptions_are_skipped_and_an_exception_for_no_such_field_is_reported()
    {
        _ = new HeadlessHost();
        var w = Complete();
        w.panel = null;
        w.template = null;
        var exceptions = new Dictionary<string, string> { ["panel"] = "filled in later", ["pannel"] = "a typo" };

        var missing = SceneReferences.CheckAllSet(w, exceptions);
        Assert.Equal(["Widgets.template: not set", "Widgets.pannel: listed as an exception but there is no such field"], missing);
        var ex = Assert.Throws<InvalidOperationException>(() => SceneReferences.RequireAllSet(w, exceptions));
        Assert.Contains("Widgets.template: not set", ex.Message);
        // The thrown message also names the GameObject, which Complete calls root.
        Assert.Contains("'root'", ex.Message);
    }
}
