/*
 * Describes three groups of low-poly passengers as prefabs that share one recipe. The list methods
 * choose colours, size and cap and pass them to Figure, whose lambda builds a body on the root it
 * is given. Limb makes each arm and leg as a joint with a box below it, and the lambda holds on to
 * those four joints. The animator's state callbacks capture them and pose them through Swing or a
 * direct fold, so the joints must exist before the states are added.
 */
using System.Numerics;
using Busway.Bus;
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// The passenger templates the stops copy: low-poly figures tagged "Passenger" on the layer the bus's
/// collision handling ignores (13), each with a box trigger, a path follower that waits to be given a path,
/// and an animator whose triggers "walk" and "sit" swing the legs and arms or fold them onto a seat.
/// Tourists wear holiday colours, prisoners orange overalls, kids are smaller and brighter.
/// </summary>
internal static class PassengerFigures
{
    public const string Tag = "Passenger";
    public const int IgnoredLayer = 13;

    private static readonly Color Skin1 = new(0.96f, 0.8f, 0.66f), Skin2 = new(0.78f, 0.56f, 0.4f), Skin3 = new(0.5f, 0.34f, 0.24f);

    /// <summary>
    /// Each call builds a new list of new Prefab objects, so a caller that wants to reuse the
    /// templates has to keep the list.
    /// </summary>
    public static List<Prefab> Tourists() =>
    [
        Figure("Tourist0", new(0.95f, 0.35f, 0.3f), new(0.25f, 0.3f, 0.45f), Skin1, 1f, true),
        Figure("Tourist1", new(0.3f, 0.65f, 0.95f), new(0.85f, 0.8f, 0.65f), Skin2, 1f, false),
        Figure("Tourist2", new(0.98f, 0.8f, 0.25f), new(0.3f, 0.3f, 0.32f), Skin3, 1f, true),
        Figure("Tourist3", new(0.4f, 0.8f, 0.45f), new(0.2f, 0.25f, 0.4f), Skin1, 0.96f, false),
        Figure("Tourist4", new(0.85f, 0.45f, 0.85f), new(0.9f, 0.9f, 0.88f), Skin2, 1.04f, true),
        Figure("Tourist5", new(1f, 0.6f, 0.2f), new(0.35f, 0.22f, 0.15f), Skin3, 1f, false),
    ];

    public static List<Prefab> Prisoners()
    {
        var overalls = new Color(1f, 0.5f, 0.1f);
        return
        [
            Figure("Prisoner0", overalls, overalls * 0.9f, Skin1, 1f, false),
            Figure("Prisoner1", overalls, overalls * 0.9f, Skin2, 1.04f, false),
            Figure("Prisoner2", overalls, overalls * 0.9f, Skin3, 0.98f, false),
            Figure("Prisoner3", overalls, overalls * 0.9f, Skin1, 1.02f, false),
        ];
    }

    public static List<Prefab> Kids() =>
    [
        Figure("Kid0", new(0.2f, 0.85f, 0.9f), new(0.95f, 0.85f, 0.2f), Skin1, 0.68f, true),
        Figure("Kid1", new(0.95f, 0.4f, 0.6f), new(0.3f, 0.4f, 0.85f), Skin2, 0.64f, false),
        Figure("Kid2", new(0.55f, 0.9f, 0.3f), new(0.85f, 0.3f, 0.3f), Skin3, 0.7f, true),
    ];

    private static Prefab Figure(string name, Color shirt, Color trousers, Color skin, float scale, bool cap) => new(name, root =>
    {
        root.Tag = Tag;
        root.Layer = IgnoredLayer;
        // The measurements below are for scale 1 and shrink or grow together with the root: a kid
        // at 0.68 has its head centre at 1.6 * 0.68 = 1.088.
        root.Transform.LocalScale = new Vector3(scale);
        var shirtMat = new Material(name + " shirt", shirt);
        var legMat = new Material(name + " trousers", trousers);
        var skinMat = new Material(name + " skin", skin);
        var t = root.Transform;

        // The joint height equals the leg length, so hanging legs end at y = 0, on the ground;
        // change one and the other must follow.
        var hips = BusParts.Node("Hips", t, new Vector3(0f, 0.86f, 0f));
        var legL = Limb("LegL", hips.Transform, legMat, new Vector3(-0.1f, 0f, 0f), 0.86f, 0.15f);
        var legR = Limb("LegR", hips.Transform, legMat, new Vector3(0.1f, 0f, 0f), 0.86f, 0.15f);
        var torso = BusParts.Box("Torso", t, shirtMat, new Vector3(-0.22f, 0.84f, -0.13f), new Vector3(0.22f, 1.42f, 0.13f));
        torso.BlobShadow = true;
        var shoulders = BusParts.Node("Shoulders", t, new Vector3(0f, 1.38f, 0f));
        // At x = 0.29 and half a thickness of 0.055, the arm's inner side lies at 0.235, just
        // clear of the torso's 0.22.
        var armL = Limb("ArmL", shoulders.Transform, shirtMat, new Vector3(-0.29f, 0f, 0f), 0.6f, 0.11f);
        var armR = Limb("ArmR", shoulders.Transform, shirtMat, new Vector3(0.29f, 0f, 0f), 0.6f, 0.11f);
        BusParts.Shape("Head", t, Mesh.Sphere, skinMat, new Vector3(0f, 1.6f, 0f), new Vector3(0.27f, 0.3f, 0.27f));
        if (cap) BusParts.Box("Cap", t, legMat, new Vector3(-0.15f, 1.7f, -0.14f), new Vector3(0.15f, 1.78f, 0.22f));

        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.5f, 1.75f, 0.4f);
        box.Center = new Vector3(0f, 0.88f, 0f);

        var follower = root.AddComponent<WaypointFollower>();
        follower.StartOnEnable = false;
        follower.Speed = 1.4f;

        var animator = root.AddComponent<Animator>();
        animator.AddState("idle", 2f, loop: true, p =>
        {
            // Straightens the legs, because an angle set by another state stays until something
            // overwrites it.
            Swing(legL, legR, 0f);
            Swing(armL, armR, 3f * MathF.Sin(p * MathF.Tau));
        });
        animator.AddState("walk", 0.8f, loop: true, p =>
        {
            // At p = 0.25 the sine is 1: left leg 28 degrees, right leg -28, left arm -22.4, right
            // arm 22.4, so an arm moves against the leg on its side. At p = 1 the sine is 0 again
            // and the loop closes without a jump.
            var a = 28f * MathF.Sin(p * MathF.Tau);
            Swing(legL, legR, a);
            Swing(armL, armR, -a * 0.8f);
        });
        animator.AddState("sit", 0.4f, loop: false, p =>
        {
            // Capped so the fold stops at a right angle when p passes 1; p = 0.5 gives 45 degrees.
            // The negative angle brings both legs forward together, which Swing cannot do because
            // it turns a pair opposite ways.
            var k = MathF.Min(1f, p);
            var fold = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f * k);
            legL.LocalRotation = fold;
            legR.LocalRotation = fold;
            Swing(armL, armR, 0f);
        });
        animator.AddTransition(null, "walk").WhenTrigger("walk");
        animator.AddTransition(null, "sit").WhenTrigger("sit");
    });

    /// <summary>A limb hanging from a joint: the joint turns, the box hangs below it.</summary>
    private static Transform Limb(string name, Transform parent, Material material, Vector3 joint, float length, float thickness)
    {
        var j = BusParts.Node(name, parent, joint);
        BusParts.Box(name + "Box", j.Transform, material, new Vector3(-thickness / 2f, -length, -thickness / 2f), new Vector3(thickness / 2f, 0f, thickness / 2f));
        return j.Transform;
    }

    /// <summary>
    /// Sets the angle outright instead of adding to it, so calling it each frame does not build up
    /// a turn.
    /// </summary>
    private static void Swing(Transform left, Transform right, float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        left.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, r);
        right.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -r);
    }
}
