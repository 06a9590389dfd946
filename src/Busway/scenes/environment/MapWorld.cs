using System.Numerics;
using Busway.Content;
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// Sits on the root of a built map: the map's data, its road graph (for routes, the minimap and
/// on-road checks) and the poses of its named sites. Levels and the minimap find it with
/// <see cref="Find"/> once the environment is loaded. Counts of what the build made are kept for
/// checks and the benchmark.
/// </summary>
public sealed class MapWorld : Behaviour
{
    public MapData Map { get; internal set; } = null!;
    public RoadGraph Roads { get; internal set; } = null!;

    /// <summary>The raised pavements; while this map is enabled the physics reads its ground height and drag from them.</summary>
    public PavementMap Pavements { get; internal set; } = new([]);

    private Func<float, float, float>? _height, _drag;

    /// <summary>Merged static renderers the build made.</summary>
    public int StaticRenderers { get; internal set; }

    /// <summary>Solid colliders the build made.</summary>
    public int Colliders { get; internal set; }

    /// <summary>How many service stations the map has built.</summary>
    public int Stations { get; internal set; }

    /// <summary>Walkers the build made (pedestrians of the crowds and walks).</summary>
    public int Walkers { get; internal set; }

    protected override void OnEnable()
    {
        var physics = Engine.Current.GetSystem<PhysicsWorld>();
        // read through the property: the builder fills the pavements in after the component is added
        _height ??= (x, z) => Pavements.HeightAt(x, z);
        _drag ??= (x, z) => Pavements.DragAt(x, z);
        physics.GroundHeightAt = _height;
        physics.GroundDragAt = _drag;
    }

    protected override void OnDisable()
    {
        var physics = Engine.HasCurrent ? Engine.Current.FindSystem<PhysicsWorld>() : null;
        if (physics is null) return;
        // leave alone a ground another map has put in place since
        if (ReferenceEquals(physics.GroundHeightAt, _height)) physics.GroundHeightAt = null;
        if (ReferenceEquals(physics.GroundDragAt, _drag)) physics.GroundDragAt = null;
    }

    /// <summary>The built map among the loaded scenes (the first one), or null.</summary>
    public static MapWorld? Find() => FindObjectOfType<MapWorld>(includeInactive: true);

    /// <summary>Position and rotation of a named site; throws naming the map when it has no such site.</summary>
    public (Vector3 Position, Quaternion Rotation) Site(string id)
    {
        var s = Map.Site(id);
        return (s.Position, s.Rotation);
    }

    /// <summary>The route along the roads between two points; empty when none exists.</summary>
    public Vector3[] Route(Vector3 from, Vector3 to, float laneOffset = 0f) => Roads.ShortestPath(from, to, laneOffset);
}
