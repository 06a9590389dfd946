using System.Numerics;
using Busway.Platform;

namespace Busway.Bus;

/// <summary>
/// Builds the visual body of a bus from primitives: the saloon and bonnet, skirt, bumpers, windows,
/// windscreen, lights, mirrors, wheel arches, decal stripes, the door frame with its sliding leaf, the
/// destination display and the model's extras (roof unit, luggage bays, stop arm). Everything sits under
/// the body object, which leans with the vehicle; wheels are built separately so they stay upright.
/// </summary>
internal static class BusBody
{
    /// <summary>How far the door leaf stands out from the side when open, and its clearance when sliding.</summary>
    public const float DoorOut = 0.14f;

    public static MeshRenderer BuildShell(Transform body, BusShape s, BusParts m)
    {
        var hw = s.Width / 2f;
        var shell = BusParts.Box("Saloon", body, m.Body, new Vector3(-hw, s.SkirtY, s.BackZ), new Vector3(hw, s.Height, s.SaloonFrontZ));
        shell.BlobShadow = true;
        if (s.BonnetLength > 0f)
        {
            var bw = hw * 0.9f;
            BusParts.Box("Bonnet", body, m.Body, new Vector3(-bw, s.SkirtY, s.SaloonFrontZ - 0.01f), new Vector3(bw, s.BonnetHeight, s.FrontZ - 0.12f));
            BusParts.Box("Grille", body, m.Trim, new Vector3(-bw * 0.45f, s.SkirtY + 0.15f, s.FrontZ - 0.14f), new Vector3(bw * 0.45f, s.BonnetHeight - 0.12f, s.FrontZ - 0.1f));
        }
        // roof cap a little wider, in the trim colour for a crisp edge
        BusParts.Box("Roof", body, m.Body, new Vector3(-hw + 0.05f, s.Height - 0.02f, s.BackZ + 0.08f), new Vector3(hw - 0.05f, s.Height + 0.06f, s.SaloonFrontZ - 0.08f));
        BusParts.MirroredBox("Skirt", body, m.Trim, new Vector3(hw - 0.01f, s.SkirtY, s.BackZ + 0.05f), new Vector3(hw + 0.025f, s.SkirtY + 0.22f, s.SaloonFrontZ - 0.05f));
        var bumperTop = s.SkirtY + 0.3f;
        BusParts.Box("Front bumper", body, m.Trim, new Vector3(-hw - 0.02f, s.SkirtY - 0.05f, s.FrontZ - 0.1f), new Vector3(hw + 0.02f, bumperTop, s.FrontZ + 0.06f));
        BusParts.Box("Rear bumper", body, m.Trim, new Vector3(-hw - 0.02f, s.SkirtY - 0.05f, s.BackZ - 0.06f), new Vector3(hw + 0.02f, bumperTop, s.BackZ + 0.1f));
        return shell;
    }

    public static void BuildGlass(Transform body, BusShape s, BusParts m)
    {
        var hw = s.Width / 2f;
        // windscreen and rear window stand a few centimetres proud of their faces
        var frontFace = s.SaloonFrontZ;
        BusParts.Box("Windscreen", body, m.Glass, new Vector3(-hw + 0.12f, s.WindscreenBottom, frontFace - 0.02f), new Vector3(hw - 0.12f, s.WindscreenTop, frontFace + 0.03f));
        var rearTop = s.UpperFloorY > 0f ? s.Height - 0.5f : s.Height - 0.55f;
        BusParts.Box("Rear window", body, m.Glass, new Vector3(-hw + 0.3f, rearTop - 0.75f, s.BackZ - 0.03f), new Vector3(hw - 0.3f, rearTop, s.BackZ + 0.02f));
        if (s.UpperFloorY > 0f)
        {
            var top = s.Windows[^1];
            BusParts.Box("Upper windscreen", body, m.Glass, new Vector3(-hw + 0.15f, top.Bottom, frontFace - 0.02f), new Vector3(hw - 0.15f, top.Top, frontFace + 0.03f));
        }

        foreach (var row in s.Windows)
        {
            var span = (row.ToZ - row.FromZ) / row.Count;
            for (var i = 0; i < row.Count; i++)
            {
                var z0 = row.FromZ + i * span + 0.08f;
                var z1 = row.FromZ + (i + 1) * span - 0.08f;
                var min = new Vector3(hw - 0.01f, row.Bottom, z0);
                var max = new Vector3(hw + 0.03f, row.Top, z1);
                BusParts.Box($"Window L{i}", body, m.Glass, new Vector3(-max.X, min.Y, min.Z), new Vector3(-min.X, max.Y, max.Z));
                if (!OverlapsDoor(s, z0, z1, row.Bottom)) BusParts.Box($"Window R{i}", body, m.Glass, min, max);
            }
        }
    }

    /// <summary>True when a right-side window between z0 and z1 would cut through a door opening.</summary>
    private static bool OverlapsDoor(BusShape s, float z0, float z1, float bottom)
    {
        if (bottom > s.DoorBottom + s.DoorHeight) return false;
        static bool Hit(float a0, float a1, float centre, float width) => a1 > centre - width / 2f - 0.1f && a0 < centre + width / 2f + 0.1f;
        return Hit(z0, z1, s.DoorZ, s.DoorWidth) || (s.RearDoorZ is { } r && Hit(z0, z1, r, s.DoorWidth));
    }

    public static void BuildLights(Transform body, BusShape s, BusParts m)
    {
        var hw = s.Width / 2f;
        var bonnet = s.BonnetLength > 0f;
        // on a bonnet the lamps sit on its narrower face; on a flat front just above the bumper
        var faceHalf = bonnet ? hw * 0.9f : hw;
        var lightY = bonnet ? s.BonnetHeight - 0.45f : s.SkirtY + 0.34f;
        var front = bonnet ? s.FrontZ - 0.12f : s.FrontZ;
        BusParts.MirroredBox("Head light", body, m.HeadLight, new Vector3(faceHalf - 0.5f, lightY, front - 0.02f), new Vector3(faceHalf - 0.2f, lightY + 0.22f, front + 0.04f));
        BusParts.MirroredBox("Front indicator", body, m.Amber, new Vector3(faceHalf - 0.17f, lightY, front - 0.02f), new Vector3(faceHalf - 0.04f, lightY + 0.22f, front + 0.035f));
        BusParts.MirroredBox("Tail light", body, m.TailLight, new Vector3(hw - 0.3f, s.SkirtY + 0.45f, s.BackZ - 0.04f), new Vector3(hw - 0.08f, s.SkirtY + 1.05f, s.BackZ + 0.02f));
        // mirrors on short arms at the front corners
        var mirrorY = s.WindscreenTop - 0.35f;
        BusParts.MirroredBox("Mirror arm", body, m.Trim, new Vector3(hw, mirrorY + 0.25f, s.SaloonFrontZ - 0.1f), new Vector3(hw + 0.35f, mirrorY + 0.3f, s.SaloonFrontZ - 0.05f));
        BusParts.MirroredBox("Mirror", body, m.Trim, new Vector3(hw + 0.3f, mirrorY - 0.1f, s.SaloonFrontZ - 0.12f), new Vector3(hw + 0.4f, mirrorY + 0.32f, s.SaloonFrontZ - 0.02f));
    }

    public static void BuildArches(Transform body, BusShape s, BusParts m)
    {
        var hw = s.Width / 2f;
        var r = s.WheelRadius;
        for (var a = 0; a < s.Axles.Length; a++)
        {
            var z = s.Axles[a];
            BusParts.MirroredBox($"Wheel arch {a}", body, m.Arch, new Vector3(hw + 0.015f, s.SkirtY - 0.01f, z - r - 0.14f), new Vector3(hw + 0.03f, 2f * r + 0.14f, z + r + 0.14f));
        }
    }

    /// <summary>The door frame on the right side and its leaf, closed at the frame's local zero.</summary>
    public static GameObject BuildDoor(Transform body, BusShape s, BusParts m, out float doorX, out float doorZ)
    {
        var hw = s.Width / 2f;
        var w = s.DoorWidth;
        var h = s.DoorHeight;
        BusParts.Box("Door opening", body, m.Arch, new Vector3(hw - 0.01f, s.DoorBottom, s.DoorZ - w / 2f - 0.05f), new Vector3(hw + 0.02f, s.DoorBottom + h + 0.05f, s.DoorZ + w / 2f + 0.05f));
        var frame = BusParts.Node("Door frame", body, new Vector3(hw + 0.045f, 0f, s.DoorZ));
        var leaf = new GameObject("Door", frame.Transform);
        BusParts.Box("Leaf", leaf.Transform, m.Body, new Vector3(-0.025f, s.DoorBottom, -w / 2f), new Vector3(0.025f, s.DoorBottom + h, w / 2f));
        BusParts.Box("Leaf glass", leaf.Transform, m.Glass, new Vector3(-0.01f, s.DoorBottom + h * 0.42f, -w / 2f + 0.1f), new Vector3(0.035f, s.DoorBottom + h - 0.12f, w / 2f - 0.1f));
        BusParts.Box("Leaf lower glass", leaf.Transform, m.Glass, new Vector3(-0.01f, s.DoorBottom + 0.15f, -w / 2f + 0.1f), new Vector3(0.035f, s.DoorBottom + h * 0.36f, w / 2f - 0.1f));
        var sound = leaf.AddComponent<AudioSource>();
        sound.Clip = BusParts.DoorClip;
        sound.Spatial = true;
        sound.PlayOnAwake = false;
        doorX = DoorOut;
        doorZ = -(w + 0.08f);
        if (s.RearDoorZ is { } rz)
        {
            // a second, fixed door further back: glass leaves in a dark frame
            BusParts.Box("Rear door", body, m.Arch, new Vector3(hw - 0.01f, s.DoorBottom, rz - w / 2f - 0.05f), new Vector3(hw + 0.02f, s.DoorBottom + h + 0.05f, rz + w / 2f + 0.05f));
            BusParts.Box("Rear door glass", body, m.Glass, new Vector3(hw + 0.01f, s.DoorBottom + 0.2f, rz - w / 2f + 0.06f), new Vector3(hw + 0.04f, s.DoorBottom + h - 0.1f, rz + w / 2f - 0.06f));
        }
        return leaf;
    }

    /// <summary>The destination display above the windscreen, facing forward, scrolled by its texture offset.</summary>
    public static MeshRenderer BuildDisplay(Transform body, BusShape s, string destination)
    {
        var top = s.UpperFloorY > 0f ? s.Windows[^1].Bottom - 0.12f : s.Height - 0.08f;
        var bottom = s.WindscreenTop + 0.06f;
        if (top - bottom < 0.2f) bottom = top - 0.25f;
        var width = MathF.Min(s.Width - 0.6f, 1.9f);
        var height = top - bottom;
        var texture = BusDisplayFont.Render(destination);
        var material = new Material("destination display", Color.White, ShadingMode.Unlit) { MainTexture = texture };
        material.SetColor("_Tint", Color.White);
        // show about as much of the text as fits the board's shape; the offset scrolls the rest past
        var textAspect = (float)texture.Width / texture.Height;
        material.MainTextureScale = new Vector2(MathF.Min(1f, width / height / textAspect), 1f);
        BusParts.Box("Display board", body, new Material("display board", new Color(0.05f, 0.05f, 0.06f)),
            new Vector3(-width / 2f - 0.06f, bottom - 0.05f, s.SaloonFrontZ - 0.02f), new Vector3(width / 2f + 0.06f, top + 0.04f, s.SaloonFrontZ + 0.035f));
        // the quad faces −z; turned half round it faces forward
        var quad = BusParts.Shape("Destination display", body, Mesh.Quad, material,
            new Vector3(0f, (top + bottom) / 2f, s.SaloonFrontZ + 0.045f), new Vector3(width, height, 1f), BusParts.Yaw(180f));
        return quad;
    }

    public static void BuildExtras(Transform body, BusShape s, BusParts m)
    {
        var hw = s.Width / 2f;
        if (s.RoofUnit)
            BusParts.Box("Roof unit", body, m.Trim, new Vector3(-hw * 0.7f, s.Height + 0.05f, s.BackZ + 1.2f), new Vector3(hw * 0.7f, s.Height + 0.32f, s.BackZ + 3.6f));
        if (s.LuggageBays)
        {
            var z0 = s.Axles[^1] + s.WheelRadius + 0.5f;
            var z1 = s.Axles[0] - s.WheelRadius - 0.4f;
            var bays = 3;
            var span = (z1 - z0) / bays;
            for (var i = 0; i < bays; i++)
                BusParts.MirroredBox($"Luggage bay {i}", body, m.Trim,
                    new Vector3(hw + 0.005f, s.SkirtY + 0.28f, z0 + i * span + 0.06f), new Vector3(hw + 0.025f, s.FloorY - 0.1f, z0 + (i + 1) * span - 0.06f));
        }
        if (s.StopArm)
        {
            var z = s.SaloonFrontZ - 1.2f;
            BusParts.Shape("Stop arm", body, Mesh.Cylinder, m.StopRed, new Vector3(-hw - 0.04f, s.Windows[0].Bottom - 0.35f, z), new Vector3(0.45f, 0.03f, 0.45f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        }
        if (s.RearEngine)
            BusParts.Box("Engine grille", body, m.Trim, new Vector3(-hw + 0.35f, s.SkirtY + 0.4f, s.BackZ - 0.03f), new Vector3(hw - 0.35f, s.SkirtY + 0.85f, s.BackZ + 0.01f));
    }

    /// <summary>One wheel: a steering knuckle carrying a rolling tyre, rim and spokes (so the roll shows).</summary>
    public static VehicleWheel BuildWheel(Transform wheels, BusShape s, BusParts m, VehicleController vehicle, int axle, bool right)
    {
        var hw = s.Width / 2f;
        var r = s.WheelRadius;
        var x = (right ? 1f : -1f) * (hw - s.WheelWidth / 2f + 0.07f);
        var knuckle = BusParts.Node($"Wheel {axle}{(right ? "R" : "L")}", wheels, new Vector3(x, r, s.Axles[axle]));
        var spin = BusParts.Node("Spin", knuckle.Transform, Vector3.Zero);
        var side = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);   // the cylinder's axis along x
        BusParts.Shape("Tyre", spin.Transform, Mesh.Cylinder, m.Tyre, Vector3.Zero, new Vector3(2f * r, s.WheelWidth, 2f * r), side).BlobShadow = false;
        BusParts.Shape("Rim", spin.Transform, Mesh.Cylinder, m.Rim, Vector3.Zero, new Vector3(1.15f * r, s.WheelWidth + 0.02f, 1.15f * r), side);
        BusParts.Shape("Spoke", spin.Transform, Mesh.Box, m.Tyre, Vector3.Zero, new Vector3(s.WheelWidth + 0.04f, 0.09f, 1.05f * r));
        BusParts.Shape("Spoke cross", spin.Transform, Mesh.Box, m.Tyre, Vector3.Zero, new Vector3(s.WheelWidth + 0.04f, 1.05f * r, 0.09f));
        var wheel = knuckle.AddComponent<VehicleWheel>();
        wheel.Vehicle = vehicle;
        wheel.Spin = spin.Transform;
        wheel.Radius = r;
        wheel.Steers = axle == 0;
        return wheel;
    }
}
