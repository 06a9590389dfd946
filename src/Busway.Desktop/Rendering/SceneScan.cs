using Busway.Platform;
using Transform = Busway.Platform.Transform;

namespace Busway.Desktop.Rendering;

/// <summary>
/// Finds the components the host draws that the platform keeps no list of: particle systems and
/// minimap screens. The loaded scenes are walked again when something that could add or remove one
/// changed (the animation system's member count, the render world's version or camera count, the
/// number of loaded scenes or UI canvases), and once a second in any case. Only active objects count.
/// </summary>
public sealed class SceneScan
{
    private const int RescanFrames = 60;

    private int _animCount = -1, _worldVersion = -1, _cameraCount = -1, _sceneCount = -1, _canvasCount = -1;
    private int _framesSinceScan;

    public List<ParticleSystem> Particles { get; } = new();
    public List<MinimapRenderer> Minimaps { get; } = new();

    public void Update(Engine engine)
    {
        var anim = engine.FindSystem<AnimationSystem>()?.Count ?? 0;
        var world = engine.GetSystem<RenderWorld>();
        var canvases = engine.FindSystem<UiSystem>()?.Canvases.Count ?? 0;
        var scenes = engine.Scenes.Loaded.Count;
        _framesSinceScan++;
        if (anim == _animCount && world.Version == _worldVersion && world.Cameras.Count == _cameraCount && scenes == _sceneCount &&
            canvases == _canvasCount && _framesSinceScan < RescanFrames) return;
        _animCount = anim;
        _worldVersion = world.Version;
        _cameraCount = world.Cameras.Count;
        _sceneCount = scenes;
        _canvasCount = canvases;
        _framesSinceScan = 0;
        Particles.Clear();
        Minimaps.Clear();
        var loaded = engine.Scenes.Loaded;
        for (var s = 0; s < loaded.Count; s++) Walk(loaded[s].RootObjects);
        Walk(engine.Scenes.Persistent.RootObjects);
    }

    private void Walk(IReadOnlyList<GameObject> roots)
    {
        for (var i = 0; i < roots.Count; i++) Walk(roots[i].Transform);
    }

    private void Walk(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ParticleSystem ps) Particles.Add(ps);
            else if (comps[i] is MinimapRenderer m) Minimaps.Add(m);
        }
        for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
    }
}
