using System.Numerics;

namespace Busway.Platform;

/// <summary>Base of the colliders. (Filled in by the physics layer.)</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger;
}

/// <summary>One contact of a collision, in world space.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

/// <summary>What a behaviour hears about a solid contact.</summary>
public sealed class Collision
{
    public required Collider Collider { get; init; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public ContactPoint[] Contacts { get; init; } = [];
    public int ContactCount => Contacts.Length;
    public ContactPoint GetContact(int index) => Contacts[index];
    public Vector3 RelativeVelocity { get; init; }
}
