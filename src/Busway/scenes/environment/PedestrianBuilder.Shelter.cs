using System.Numerics;
using Busway.Content;
using Busway.Platform;
using Busway.World;

namespace Busway.Scenes;

/// <summary>The decorative stop's shelter: a bench under a roof with a back panel and a sign, its two seats first.</summary>
public static partial class PedestrianBuilder
{
    /// <summary>Height of the bench's seat above the ground, metres.</summary>
    public const float BenchHeight = 0.46f;

    private static readonly Lazy<(Material Frame, Material Glass, Material Bench, Material Sign)> ShelterMaterials = new(() => (
        new Material("shelter frame", new Color(0.32f, 0.36f, 0.4f)),
        new Material("shelter panel", new Color(0.62f, 0.78f, 0.86f, 0.55f), ShadingMode.Transparent),
        new Material("shelter bench", new Color(0.62f, 0.42f, 0.24f)),
        new Material("shelter sign", new Color(0.15f, 0.45f, 0.85f))));

    /// <summary>A shelter at the stop's place facing its heading (people sit facing +z); child 0 and 1 are the seats.</summary>
    private static void Shelter(PedestrianArea area, Transform parent, PavementMap pavements)
    {
        var go = new GameObject("BusStop " + area.Id, parent);
        go.Transform.Position = new Vector3(area.X, pavements.HeightAt(area.X, area.Z), area.Z);
        go.Transform.Rotation = EulerMath.FromEuler(0f, area.Heading, 0f);
        var t = go.Transform;
        // the seats first: the stop addresses them by position
        for (var i = 0; i < 2; i++)
        {
            var seat = new GameObject("Seat" + i, t);
            seat.Transform.LocalPosition = new Vector3(i == 0 ? -0.55f : 0.6f, BenchHeight, -0.05f);
        }
        var (frame, glass, bench, sign) = ShelterMaterials.Value;
        Part("Bench", t, bench, new Vector3(-1.3f, BenchHeight - 0.06f, -0.3f), new Vector3(1.3f, BenchHeight, 0.15f));
        Part("BenchLegL", t, frame, new Vector3(-1.15f, 0f, -0.2f), new Vector3(-1.05f, BenchHeight - 0.06f, 0.05f));
        Part("BenchLegR", t, frame, new Vector3(1.05f, 0f, -0.2f), new Vector3(1.15f, BenchHeight - 0.06f, 0.05f));
        Part("PostL", t, frame, new Vector3(-1.6f, 0f, -0.65f), new Vector3(-1.5f, 2.45f, -0.55f));
        Part("PostR", t, frame, new Vector3(1.5f, 0f, -0.65f), new Vector3(1.6f, 2.45f, -0.55f));
        Part("Roof", t, frame, new Vector3(-1.75f, 2.45f, -0.8f), new Vector3(1.75f, 2.55f, 0.7f));
        Part("Back", t, glass, new Vector3(-1.5f, 0.25f, -0.62f), new Vector3(1.5f, 2.3f, -0.58f));
        Part("SignPole", t, frame, new Vector3(2.1f, 0f, 0.2f), new Vector3(2.18f, 2.6f, 0.28f));
        Part("Sign", t, sign, new Vector3(1.88f, 2.2f, 0.22f), new Vector3(2.4f, 2.72f, 0.26f));
        go.AddComponent<BusStop>().family = area.Family;
        go.SetActive(false);
    }

    private static void Part(string name, Transform parent, Material material, Vector3 min, Vector3 max)
    {
        var node = new GameObject(name, parent);
        node.Transform.LocalPosition = (min + max) * 0.5f;
        node.Transform.LocalScale = Vector3.Abs(max - min);
        var r = node.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.Material = material;
    }
}
