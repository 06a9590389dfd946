using System.Numerics;
using Busway.Platform;

namespace Busway.Tests.World;

/// <summary>
/// The merged scenery geometry follows the host's face rule — (b − a) × (c − a) points out of the front
/// face — for every shape, with normals that agree, and positions stored relative to the builder's origin.
/// </summary>
public class MeshBuilderTests
{
    private static readonly Vector3 Centre = new(10, 0, -4);

    public static TheoryData<string> Shapes => ["box", "turned box", "cylinder", "cone", "dome", "disc", "ground rect", "quad given the other way"];

    private static void Add(MeshBuilder b, string shape)
    {
        switch (shape)
        {
            case "box": b.AddBox(Centre + new Vector3(0, 1, 0), new Vector3(2, 2, 4), 0f, Color.White, uvPerMetre: 0.5f, bottom: true); break;
            case "turned box": b.AddBox(Centre + new Vector3(0, 1, 0), new Vector3(3, 2, 1), 37f, Color.White, bottom: true); break;
            case "cylinder": b.AddCylinder(Centre, 1f, 0.6f, 2f, 7, Color.White); break;
            case "cone": b.AddCone(Centre, 1.5f, 3f, 6, Color.White, yaw: 10f); break;
            case "dome": b.AddDome(Centre, 5f, 3f, 2f, 9, 3, Color.White, yaw: 20f); break;
            case "disc": b.AddDisc(Centre, 4f, 2f, 30f, 12, Color.White); break;
            case "ground rect": b.AddGroundRect(Centre, 6f, 2f, -45f, Color.White, 0.25f); break;
            default:
                // corners listed clockwise seen from above, but asked to face up
                b.AddQuad(Centre, Centre + Vector3.UnitX, Centre + new Vector3(1, 0, 1), Centre + Vector3.UnitZ, Vector3.UnitY, Color.White);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_face_points_outwards_and_its_normal_agrees(string shape)
    {
        var b = new MeshBuilder();
        Add(b, shape);
        var mesh = b.ToMesh(shape);
        var v = mesh.Vertices;
        var n = mesh.Normals!;
        var t = mesh.Triangles;
        Assert.True(t.Length >= 6);
        for (var i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], p = v[t[i + 1]], c = v[t[i + 2]];
            var face = Vector3.Cross(p - a, c - a);
            if (face.LengthSquared() < 1e-10f) continue;
            var centroid = (a + p + c) / 3f;
            var inside = Inside(shape, centroid);
            Assert.True(Vector3.Dot(face, centroid - inside) > 0f, $"{shape}: triangle {i / 3} at {centroid} faces inwards");
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0f, $"{shape}: triangle {i / 3}'s normal disagrees with its winding");
        }
    }

    /// <summary>A point inside the solid level with the face (on its axis), or just below a flat shape.</summary>
    private static Vector3 Inside(string shape, Vector3 centroid)
    {
        var (low, high) = shape switch
        {
            "box" or "turned box" or "dome" => (0.01f, 1.99f),
            "cylinder" => (0.05f, 1.95f),
            "cone" => (0.05f, 2.95f),
            _ => (float.NaN, float.NaN),
        };
        return float.IsNaN(low) ? centroid - Vector3.UnitY : new Vector3(Centre.X, Math.Clamp(centroid.Y, low, high), Centre.Z);
    }

    [Fact]
    public void Positions_are_stored_relative_to_the_origin()
    {
        var b = new MeshBuilder { Origin = new Vector3(100, 0, 200) };
        b.AddQuad(new(100, 0, 200), new(101, 0, 200), new(101, 0, 201), new(100, 0, 201), Vector3.UnitY, Color.Red);
        var mesh = b.ToMesh("quad");
        Assert.Equal(new Vector3(0, 0, 0), mesh.Vertices[0]);
        Assert.Equal(new Vector3(1, 0, 1), mesh.BoundsMax);
        Assert.All(mesh.Colors!, c => Assert.Equal(Color.Red, c));
        Assert.Equal(2, b.TriangleCount);
        b.Clear();
        Assert.True(b.IsEmpty);
    }

    [Fact]
    public void Box_walls_take_texture_coordinates_in_metres()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(6, 3, 2), 0f, Color.White, uvPerMetre: 1f / 3f);
        var uvs = b.ToMesh("box").Uvs!;
        Assert.Contains(new Vector2(2, 1), uvs);              // the 6 m wall: two bays across, one up
        Assert.Contains(new Vector2(2f / 3f, 1), uvs);        // the 2 m wall
    }
}
