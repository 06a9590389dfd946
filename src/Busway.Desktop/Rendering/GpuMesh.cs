using System.Numerics;
using System.Runtime.InteropServices;
using Busway.Platform;
using RlMesh = Raylib_cs.Mesh;

namespace Busway.Desktop.Rendering;

/// <summary>
/// A mesh living on the graphics card: one or more Raylib meshes (16-bit indices, so bigger meshes are
/// split into parts of at most 65,535 vertices) and the local bounding sphere used for culling. The CPU
/// copies are freed right after upload; only the index pointer stays set, because Raylib draws indexed
/// geometry only when it is non-null. <see cref="TwoSided"/> meshes (the line ribbons) draw without
/// back-face culling and light the side facing the viewer; every other mesh follows the winding rule of
/// <see cref="MeshData"/> and has its back faces culled.
/// </summary>
public sealed unsafe class GpuMesh : IDisposable
{
    private const int MaxPartVertices = 65535;
    private static int s_nextId;

    private GpuMesh(RlMesh[] parts, Vector3 centre, float radius, bool twoSided, int triangles)
    {
        Parts = parts;
        BoundsCentre = centre;
        BoundsRadius = radius;
        TwoSided = twoSided;
        TriangleCount = triangles;
    }

    /// <summary>Small number naming this mesh in draw-order keys.</summary>
    public int Id { get; } = ++s_nextId & 0xFFFFF;

    public RlMesh[] Parts { get; }
    public Vector3 BoundsCentre { get; }
    public float BoundsRadius { get; }
    public bool TwoSided { get; }
    public int TriangleCount { get; }

    /// <summary>Version of the game mesh this was made from.</summary>
    public int SourceVersion { get; set; }

    /// <summary>Frame it was last drawn in; unused meshes are freed after a while.</summary>
    public int LastUsedFrame { get; set; }

    public bool IsEmpty => Parts.Length == 0;

    public static GpuMesh Upload(MeshData d, bool twoSided)
    {
        d.ComputeBounds();
        var centre = (d.BoundsMin + d.BoundsMax) * 0.5f;
        var radius = (d.BoundsMax - d.BoundsMin).Length() * 0.5f;
        var parts = new List<RlMesh>(1);
        if (d.VertexCount <= MaxPartVertices)
        {
            if (d.Indices.Count >= 3) parts.Add(UploadPart(d));
        }
        else
        {
            SplitAndUpload(d, parts);
        }
        return new GpuMesh(parts.ToArray(), centre, radius, twoSided, d.Indices.Count / 3);
    }

    private static void SplitAndUpload(MeshData d, List<RlMesh> parts)
    {
        var remap = new int[d.VertexCount];
        var stamp = new int[d.VertexCount];
        var part = new MeshData { Colors = d.Colors is null ? null : new List<Color32>() };
        var round = 1;
        for (var t = 0; t + 2 < d.Indices.Count; t += 3)
        {
            if (part.VertexCount > MaxPartVertices - 3)
            {
                parts.Add(UploadPart(part));
                part.Clear();
                round++;
            }
            for (var k = 0; k < 3; k++)
            {
                var src = d.Indices[t + k];
                if (stamp[src] != round)
                {
                    stamp[src] = round;
                    remap[src] = part.VertexCount;
                    part.Positions.Add(d.Positions[src]);
                    part.Normals.Add(d.Normals[src]);
                    part.Uvs.Add(d.Uvs[src]);
                    part.Colors?.Add(d.Colors![src]);
                }
                part.Indices.Add(remap[src]);
            }
        }
        if (part.Indices.Count >= 3) parts.Add(UploadPart(part));
    }

    private static RlMesh UploadPart(MeshData d)
    {
        var n = d.VertexCount;
        var m = new RlMesh
        {
            VertexCount = n,
            TriangleCount = d.Indices.Count / 3,
        };
        m.Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        m.Normals = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)NativeMemory.Alloc((nuint)(n * 2 * sizeof(float)));
        if (d.Colors is not null) m.Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4));
        m.Indices = (ushort*)NativeMemory.Alloc((nuint)(d.Indices.Count * sizeof(ushort)));
        for (var i = 0; i < n; i++)
        {
            var p = d.Positions[i];
            var q = d.Normals[i];
            var uv = d.Uvs[i];
            m.Vertices[i * 3] = p.X;
            m.Vertices[i * 3 + 1] = p.Y;
            m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = q.X;
            m.Normals[i * 3 + 1] = q.Y;
            m.Normals[i * 3 + 2] = q.Z;
            m.TexCoords[i * 2] = uv.X;
            m.TexCoords[i * 2 + 1] = uv.Y;
            if (d.Colors is not null)
            {
                var c = d.Colors[i];
                m.Colors[i * 4] = c.r;
                m.Colors[i * 4 + 1] = c.g;
                m.Colors[i * 4 + 2] = c.b;
                m.Colors[i * 4 + 3] = c.a;
            }
        }
        for (var i = 0; i < d.Indices.Count; i++) m.Indices[i] = (ushort)d.Indices[i];
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        NativeMemory.Free(m.Vertices);
        NativeMemory.Free(m.Normals);
        NativeMemory.Free(m.TexCoords);
        if (m.Colors != null) NativeMemory.Free(m.Colors);
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
        m.Colors = null;
        return m;
    }

    public void Dispose()
    {
        for (var i = 0; i < Parts.Length; i++)
        {
            var m = Parts[i];
            if (m.Indices != null) NativeMemory.Free(m.Indices);
            m.Indices = null;
            Raylib_cs.Raylib.UnloadMesh(m);
            Parts[i] = default;
        }
    }
}
