using Busway.Platform;

namespace Busway.World;

/// <summary>
/// On the rival bus: at every collision with an object on the sparks layer (9: buildings, posts, fences),
/// <see cref="explosionParticle"/> is moved to the first contact point and played. A collision reported
/// without contact points throws no sparks.
/// </summary>
public sealed class BusAIHandler : Behaviour
{
    public const int SparksLayer = 9;

    public GameObject? explosionParticle;

    protected override void OnCollisionEnter(Collision collision) => HandleCollision(collision);

    /// <summary>The rival's reaction to one collision (what the physics contact calls).</summary>
    public void HandleCollision(Collision collision)
    {
        if (collision is null || collision.GameObject.Layer != SparksLayer) return;
        // a contact can be reported with no points (a touch that ended within the step): no place for sparks
        if (collision.ContactCount == 0 || explosionParticle is not { } sparks) return;
        sparks.Transform.Position = collision.GetContact(0).Point;
        if (!sparks.ActiveSelf) sparks.SetActive(true);
        foreach (var p in sparks.GetComponentsInChildren<ParticleSystem>())
        {
            p.Stop(withChildren: false);
            p.Play(withChildren: false);
        }
    }

    /// <summary>A burst of sparks under <paramref name="parent"/>, waiting to be played (the rival's, and the player's bus's on a hit).</summary>
    public static GameObject MakeSparks(Transform parent, string name = "Rival Sparks")
    {
        var sparks = new GameObject(name, parent).AddComponent<ParticleSystem>();
        sparks.PlayOnAwake = false;
        sparks.Looping = false;
        sparks.Duration = 0.5f;
        sparks.RateOverTime = 0f;
        sparks.AddBurst(0f, 30);
        sparks.Shape = EmitterShape.Sphere;
        sparks.Radius = 0.2f;
        sparks.StartLifetime = new MinMaxFloat(0.25f, 0.6f);
        sparks.StartSpeed = new MinMaxFloat(3f, 7f);
        sparks.StartSize = new MinMaxFloat(0.06f, 0.14f);
        sparks.StartColor = new Color(1f, 0.9f, 0.45f, 1f);
        sparks.EndColor = new Color(1f, 0.35f, 0.05f, 0f);
        sparks.GravityModifier = 1f;
        sparks.Stop(clear: true);
        return sparks.GameObject;
    }
}
