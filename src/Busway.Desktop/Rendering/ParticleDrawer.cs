/*
 * Turns each visible particle into one textured quad in rlgl's batch, so a whole pass shares a
 * single texture and one Begin/End pair. The constructor paints the dot texture once; Draw takes
 * the right and up axes from the camera's rotation, filters systems, then particles, and passes
 * the rest to Quad, which emits its corners through Corner. The caller must have set the camera
 * matrices and turned culling off beforehand. Particles are not sorted, so overlapping ones blend
 * in list order.
 */
using System.Numerics;
using Busway.Platform;
using Raylib_cs;
using PCamera = Busway.Platform.Camera;
using PColor = Busway.Platform.Color;
using PTexture = Busway.Platform.Texture2D;

namespace Busway.Desktop.Rendering;

/// <summary>
/// Draws the live particles of every particle system as soft camera-facing squares, blended over the
/// world without writing depth, within the camera's culling mask and the fog's reach. The systems come
/// from the <see cref="SceneScan"/>.
/// </summary>
public sealed class ParticleDrawer
{
    private readonly GpuResources _res;
    private readonly SceneScan _scan;
    private readonly PTexture _soft;

    public ParticleDrawer(GpuResources resources, SceneScan scan)
    {
        _res = resources;
        _scan = scan;
        _soft = SoftDot();
    }

    /// <summary>Draws inside the camera's 3D pass (world coordinates, culling off), out to <paramref name="reach"/> metres.</summary>
    public void Draw(PCamera cam, Vector3 camPos, float reach)
    {
        var systems = _scan.Particles;
        if (systems.Count == 0) return;
        var rot = cam.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var mask = cam.CullingMask;
        // Squared once to match DistanceSquared; a huge reach becomes float.MaxValue because its
        // square could overflow.
        var reach2 = reach >= 1e18f ? float.MaxValue : reach * reach;
        // Flushes what is already queued, so that earlier geometry is still drawn with depth
        // writes on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_res.Texture(_soft).Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (ps.IsDestroyed || !ps.IsActiveAndEnabled || ps.ParticleCount == 0) continue;
            if ((mask & (1 << ps.GameObject.Layer)) == 0) continue;
            var particles = ps.Particles;
            for (var i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                if (p.Size <= 0f || p.Color.a <= 0f) continue;
                if (Vector3.DistanceSquared(p.Position, camPos) > reach2) continue;
                Quad(p.Position, right * (p.Size * 0.5f), up * (p.Size * 0.5f), p.Color);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quads must be flushed before depth writes return, or they would be drawn with them
        // on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static void Quad(Vector3 c, Vector3 r, Vector3 u, PColor color)
    {
        // Flushes first if four more vertices would not fit, so a quad is never split between
        // batches.
        Rlgl.CheckRenderBatchLimit(4);
        var k = GpuResources.ToRl(color);
        Rlgl.Color4ub(k.R, k.G, k.B, k.A);
        Corner(c - r - u, 0, 0);
        Corner(c + r - u, 1, 0);
        Corner(c + r + u, 1, 1);
        Corner(c - r + u, 0, 1);
    }

    private static void Corner(Vector3 p, float s, float t)
    {
        Rlgl.TexCoord2f(s, t);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static PTexture SoftDot()
    {
        const int size = 32;
        var t = new PTexture(size, size, "particle") { Wrap = Busway.Platform.TextureWrap.Clamp };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                // Doubling keeps the inner half of the radius opaque: at distance 0.75, a is 0.25
                // and alpha 0.5.
                t.SetPixel(x, y, new PColor(1, 1, 1, MathF.Min(1f, a * 2f)));
            }
        t.Apply();
        return t;
    }
}
