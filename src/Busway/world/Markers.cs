using Busway.Platform;

namespace Busway.World;

// Markers that designers put on objects for other code to find; they hold data and do nothing themselves.

/// <summary>Marks a pedestrian that is removed after a while by whoever spawned it.</summary>
public sealed class PEDestoryTimed : Behaviour
{
}

/// <summary>Marks a camera whose far distance the scene may change.</summary>
public sealed class CameraFarHandler : Behaviour
{
}

/// <summary>Marks an object as part of the traffic (every traffic car carries one).</summary>
public sealed class TrafficData : Behaviour
{
}

/// <summary>Holds the decal objects of a bus.</summary>
public sealed class DecalManager : Behaviour
{
    public List<GameObject> decalsList = new();
}

/// <summary>Marks an object that was spawned (set by the spawner).</summary>
public sealed class IsSpawned : Behaviour
{
    public bool isSpawned;
}
