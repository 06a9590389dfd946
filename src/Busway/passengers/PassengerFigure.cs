using System.Numerics;
using Busway.Platform;

namespace Busway.Passengers;

/// <summary>
/// Builds a passenger: a person of boxes and spheres standing on its object's origin, facing +z, with a
/// head, a body, arms swinging from the shoulders and legs bending at hip and knee. Everything visible sits
/// under child 0 "Figure", which the sitting pose lowers onto the seat. On the root: the tag "Passenger",
/// layer 13, a box trigger around the body, a <see cref="WaypointFollower"/> switched off (it walks from
/// where it stands to the path it is given, once it is switched on) and an <see cref="Animator"/> with three
/// states: "idle" (the default: a slight sway, looking about), "walk" (legs and arms swing, the body bobs)
/// and "sit" (hips and knees bend to a right angle, hands on the lap), and "fall" (the body topples over
/// backwards, arms flung up, and lies still). The triggers "walk", "sit" and "Death" lead to their states
/// from any state. The torso casts the figure's blob shadow.
/// </summary>
internal static class PassengerFigure
{
    /// <summary>Height of the hip joints above the feet, at scale 1.</summary>
    public const float HipHeight = 0.92f;

    public const float ThighLength = 0.46f;
    public const float ShinLength = 0.46f;

    /// <summary>World height of the hips above a seat anchor when seated.</summary>
    public const float SeatClearance = 0.08f;

    /// <summary>Walking speed in units per second of game time (kids trot a little faster).</summary>
    public const float AdultSpeed = 1.3f;
    public const float KidSpeed = 1.5f;

    private const float Deg = MathF.PI / 180f;

    public static void Build(GameObject root, PassengerLook look, PassengerMaterials m)
    {
        root.Tag = PassengerTemplates.Tag;
        root.Layer = PassengerTemplates.Layer;
        var scale = look.Scale > 0.1f ? look.Scale : 1f;
        root.Transform.LocalScale = new Vector3(scale);
        var figure = Node("Figure", root.Transform, Vector3.Zero);

        var rig = new Rig
        {
            Figure = figure,
            Hips = Node("Hips", figure, new Vector3(0f, HipHeight, 0f)),
        };
        (rig.HipL, rig.KneeL) = Leg("L", rig.Hips, -0.1f, look, m);
        (rig.HipR, rig.KneeR) = Leg("R", rig.Hips, 0.1f, look, m);
        Body(figure, look, m);
        rig.ShoulderL = Arm("L", figure, -0.28f, m);
        rig.ShoulderR = Arm("R", figure, 0.28f, m);
        rig.Neck = Head(figure, look, m);
        rig.SitDrop = HipHeight - SeatClearance / scale;

        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.5f, 1.8f, 0.45f);
        box.Center = new Vector3(0f, 0.9f, 0f);

        var follower = root.AddComponent<WaypointFollower>();
        follower.Speed = scale < 0.8f ? KidSpeed : AdultSpeed;
        follower.MoveToPath = true;
        follower.StartOnEnable = true;
        follower.TurnSpeed = 420f;
        follower.Enabled = false;

        var animator = root.AddComponent<Animator>();
        animator.AddState("idle", 2.4f, loop: true, rig.Idle);
        animator.AddState(PassengerTemplates.WalkTrigger, 0.9f, loop: true, rig.Walk);
        animator.AddState(PassengerTemplates.SitTrigger, 0.5f, loop: false, rig.Sit);
        animator.AddTransition(null, PassengerTemplates.WalkTrigger).WhenTrigger(PassengerTemplates.WalkTrigger).CanTransitionToSelf = true;
        animator.AddTransition(null, PassengerTemplates.SitTrigger).WhenTrigger(PassengerTemplates.SitTrigger).CanTransitionToSelf = true;
        animator.AddState(PassengerTemplates.FallState, 0.7f, loop: false, rig.Fall);
        animator.AddTransition(null, PassengerTemplates.FallState).WhenTrigger(PassengerTemplates.DeathTrigger);
    }

    // ----- parts -----

    private static (Transform Hip, Transform Knee) Leg(string side, Transform hips, float x, PassengerLook look, PassengerMaterials m)
    {
        var hip = Node("Hip" + side, hips, new Vector3(x, 0f, 0f));
        Box("Thigh" + side, hip, m.Trousers, new Vector3(-0.08f, -ThighLength, -0.085f), new Vector3(0.08f, 0.02f, 0.085f));
        var knee = Node("Knee" + side, hip, new Vector3(0f, -ThighLength, 0f));
        var shin = look.Shorts ? m.Skin : m.Trousers;
        Box("Shin" + side, knee, shin, new Vector3(-0.065f, -ShinLength + 0.06f, -0.07f), new Vector3(0.065f, 0.01f, 0.07f));
        Box("Shoe" + side, knee, m.Shoes, new Vector3(-0.075f, -ShinLength, -0.09f), new Vector3(0.075f, -ShinLength + 0.07f, 0.16f));
        if (m.Stripes is { } stripes)
        {
            Box("ThighStripe" + side, hip, stripes, new Vector3(-0.085f, -0.3f, -0.09f), new Vector3(0.085f, -0.25f, 0.09f));
            Box("ShinStripe" + side, knee, stripes, new Vector3(-0.07f, -0.22f, -0.075f), new Vector3(0.07f, -0.17f, 0.075f));
        }
        return (hip, knee);
    }

    private static void Body(Transform figure, PassengerLook look, PassengerMaterials m)
    {
        var torso = Box("Torso", figure, m.Shirt, new Vector3(-0.21f, HipHeight - 0.06f, -0.12f), new Vector3(0.21f, 1.46f, 0.12f));
        torso.BlobShadow = true;
        Box("Belt", figure, m.Accessory, new Vector3(-0.215f, HipHeight - 0.04f, -0.125f), new Vector3(0.215f, HipHeight + 0.02f, 0.125f));
        if (m.Stripes is { } stripes)
            for (var i = 0; i < 3; i++)
            {
                var y = 1.03f + 0.14f * i;
                Box("Stripe" + i, figure, stripes, new Vector3(-0.215f, y, -0.125f), new Vector3(0.215f, y + 0.045f, 0.125f));
            }
        if (look.Extras.HasFlag(PassengerExtras.Backpack))
        {
            Box("Backpack", figure, m.Accessory, new Vector3(-0.16f, 1.0f, -0.3f), new Vector3(0.16f, 1.4f, -0.12f));
            Box("BackpackFlap", figure, m.Shirt, new Vector3(-0.13f, 1.3f, -0.31f), new Vector3(0.13f, 1.41f, -0.2f));
        }
        if (look.Extras.HasFlag(PassengerExtras.Camera))
        {
            Box("Camera", figure, m.Shoes, new Vector3(-0.07f, 1.12f, 0.12f), new Vector3(0.07f, 1.2f, 0.18f));
            Box("CameraStrap", figure, m.Shoes, new Vector3(-0.13f, 1.2f, 0.121f), new Vector3(-0.1f, 1.44f, 0.125f));
        }
    }

    private static Transform Arm(string side, Transform figure, float x, PassengerMaterials m)
    {
        var shoulder = Node("Shoulder" + side, figure, new Vector3(x, 1.42f, 0f));
        Box("Sleeve" + side, shoulder, m.Shirt, new Vector3(-0.065f, -0.3f, -0.065f), new Vector3(0.065f, 0.04f, 0.065f));
        Box("Forearm" + side, shoulder, m.Skin, new Vector3(-0.05f, -0.54f, -0.05f), new Vector3(0.05f, -0.29f, 0.05f));
        Shape("Hand" + side, shoulder, Mesh.Sphere, m.Skin, new Vector3(0f, -0.58f, 0f), new Vector3(0.11f));
        if (m.Stripes is { } stripes)
            Box("SleeveStripe" + side, shoulder, stripes, new Vector3(-0.07f, -0.2f, -0.07f), new Vector3(0.07f, -0.155f, 0.07f));
        return shoulder;
    }

    private static Transform Head(Transform figure, PassengerLook look, PassengerMaterials m)
    {
        var neck = Node("Neck", figure, new Vector3(0f, 1.46f, 0f));
        Box("NeckSkin", neck, m.Skin, new Vector3(-0.05f, -0.01f, -0.05f), new Vector3(0.05f, 0.08f, 0.05f));
        Shape("Head", neck, Mesh.Sphere, m.Skin, new Vector3(0f, 0.19f, 0f), new Vector3(0.26f, 0.29f, 0.27f));
        Shape("Hair", neck, Mesh.Sphere, m.Hair, new Vector3(0f, 0.24f, -0.025f), new Vector3(0.275f, 0.23f, 0.27f));
        Box("EyeL", neck, m.Shoes, new Vector3(-0.07f, 0.2f, 0.12f), new Vector3(-0.035f, 0.235f, 0.135f));
        Box("EyeR", neck, m.Shoes, new Vector3(0.035f, 0.2f, 0.12f), new Vector3(0.07f, 0.235f, 0.135f));
        if (look.Extras.HasFlag(PassengerExtras.LongHair))
            Box("LongHair", neck, m.Hair, new Vector3(-0.13f, -0.04f, -0.15f), new Vector3(0.13f, 0.24f, -0.06f));
        if (look.Extras.HasFlag(PassengerExtras.Cap))
        {
            Box("Cap", neck, m.Accessory, new Vector3(-0.14f, 0.3f, -0.14f), new Vector3(0.14f, 0.37f, 0.14f));
            Box("CapBrim", neck, m.Accessory, new Vector3(-0.12f, 0.3f, 0.12f), new Vector3(0.12f, 0.32f, 0.26f));
        }
        if (look.Extras.HasFlag(PassengerExtras.SunHat))
        {
            Shape("HatBrim", neck, Mesh.Cylinder, m.Accessory, new Vector3(0f, 0.33f, 0f), new Vector3(0.5f, 0.025f, 0.5f));
            Shape("HatCrown", neck, Mesh.Cylinder, m.Accessory, new Vector3(0f, 0.38f, 0f), new Vector3(0.26f, 0.1f, 0.26f));
        }
        return neck;
    }

    // ----- poses -----

    /// <summary>The joints a pose turns; each driver sets every joint, so no state leaves another's pose behind.</summary>
    private sealed class Rig
    {
        public required Transform Figure;
        public required Transform Hips;
        public Transform HipL = null!, HipR = null!, KneeL = null!, KneeR = null!;
        public Transform ShoulderL = null!, ShoulderR = null!, Neck = null!;
        public float SitDrop;

        public void Idle(float p)
        {
            var sway = MathF.Sin(p * MathF.Tau);
            Pose(hipL: 0f, hipR: 0f, kneeL: 0f, kneeR: 0f, armL: 3f * sway, armR: -3f * sway, headYaw: 14f * MathF.Sin(p * MathF.Tau * 0.5f));
            Figure.LocalPosition = Vector3.Zero;
        }

        public void Walk(float p)
        {
            var phase = p * MathF.Tau;
            var a = 28f * MathF.Sin(phase);
            // a leg bends at the knee while it swings forward
            var kneeL = 45f * MathF.Max(0f, MathF.Cos(phase));
            var kneeR = 45f * MathF.Max(0f, -MathF.Cos(phase));
            Pose(hipL: -a, hipR: a, kneeL: kneeL, kneeR: kneeR, armL: 0.8f * a, armR: -0.8f * a, headYaw: 0f);
            Figure.LocalPosition = new Vector3(0f, 0.03f * MathF.Abs(MathF.Cos(phase)), 0f);
        }

        public void Sit(float p)
        {
            var k = p * (2f - p);   // eases into the seat
            Pose(hipL: -90f * k, hipR: -90f * k, kneeL: 90f * k, kneeR: 90f * k, armL: -28f * k, armR: -28f * k, headYaw: 0f);
            Figure.LocalPosition = new Vector3(0f, -SitDrop * k, -0.06f * k);
        }

        public void Fall(float p)
        {
            var k = p * p;   // gathers speed as it topples
            Pose(hipL: -20f * k, hipR: -35f * k, kneeL: 30f * k, kneeR: 50f * k, armL: -160f * k, armR: -140f * k, headYaw: 20f * k);
            // about the heels, head going backwards; lifted so the body lies on the ground, not in it
            Figure.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -86f * k * Deg);
            Figure.LocalPosition = new Vector3(0f, 0.13f * k, 0f);
        }

        private void Pose(float hipL, float hipR, float kneeL, float kneeR, float armL, float armR, float headYaw)
        {
            Figure.LocalRotation = Quaternion.Identity;
            HipL.LocalRotation = Pitch(hipL);
            HipR.LocalRotation = Pitch(hipR);
            KneeL.LocalRotation = Pitch(kneeL);
            KneeR.LocalRotation = Pitch(kneeR);
            ShoulderL.LocalRotation = Pitch(armL);
            ShoulderR.LocalRotation = Pitch(armR);
            Neck.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, headYaw * Deg);
        }

        /// <summary>A turn about the joint's x axis: negative swings a hanging limb forward (+z), positive back.</summary>
        private static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Deg);
    }

    // ----- shapes -----

    private static Transform Node(string name, Transform parent, Vector3 position)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        return go.Transform;
    }

    private static MeshRenderer Shape(string name, Transform parent, Mesh mesh, Material material, Vector3 position, Vector3 size)
    {
        var t = Node(name, parent, position);
        t.LocalScale = size;
        var r = t.GameObject.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    /// <summary>A box between two corners of the parent's frame.</summary>
    private static MeshRenderer Box(string name, Transform parent, Material material, Vector3 min, Vector3 max) =>
        Shape(name, parent, Mesh.Box, material, (min + max) * 0.5f, Vector3.Abs(max - min));
}
