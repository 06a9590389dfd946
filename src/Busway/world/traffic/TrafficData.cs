using Busway.Platform;

namespace Busway.World;

/// <summary>Marks an object as part of the traffic (every traffic car carries one). It does nothing.</summary>
public sealed class TrafficData : Behaviour
{
}
