using Busway.Gameplay;
using Busway.Platform;
using Busway.World;

namespace Busway.Desktop;

/// <summary>
/// The bench's switches for parts of a level (--no-map-lighting, --no-traffic), so the frame bench can show
/// what they cost: applied to each scene as it finishes loading, before its objects start.
/// </summary>
public sealed partial class DesktopHost
{
    private readonly List<CityActivator> _activators = new();
    private readonly List<TrafficSpawner> _spawners = new();
    private readonly List<NpcActivation> _groups = new();

    private void LeaveOut(Scene scene)
    {
        if (!_options.NoMapLighting && !_options.NoTraffic) return;
        foreach (var root in scene.RootObjects)
        {
            if (_options.NoMapLighting)
            {
                // the map's own light and fog come with its scene becoming the active one; the level keeps its own
                _activators.Clear();
                root.GetComponentsInChildren(_activators, includeInactive: true);
                foreach (var a in _activators) a.Enabled = false;
            }
            if (!_options.NoTraffic) continue;
            _spawners.Clear();
            root.GetComponentsInChildren(_spawners, includeInactive: true);
            foreach (var s in _spawners) s.Enabled = false;
            // crowds and walks; the people waiting at the stops stay, the routes need them
            _groups.Clear();
            root.GetComponentsInChildren(_groups, includeInactive: true);
            foreach (var g in _groups)
                if (g.GameObject.Name.StartsWith("Crowd ", StringComparison.Ordinal) || g.GameObject.Name.StartsWith("Walk ", StringComparison.Ordinal))
                    g.GameObject.SetActive(false);
        }
    }
}
