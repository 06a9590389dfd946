using System.Numerics;
using Busway.Platform;

namespace Busway.Bus;

/// <summary>The decal designs a bus can wear; each is built on every bus shape in the decal material.</summary>
public enum BusDecalDesign { Classic, Racing, Waistband, Chevrons, Dots, Roofline }

/// <summary>
/// Builds the decal designs of a bus: each design is one object under the body's "Decal" holder (in the order
/// asked for), made of boxes and discs in the decal material, so the decal paint colours every design. The
/// holder's first child shows; the others are hidden until a selection shows one of them instead.
/// </summary>
internal static class BusDecals
{
    public static GameObject Build(Transform body, BusShape s, BusParts m, IReadOnlyList<BusDecalDesign> designs)
    {
        var holder = new GameObject("Decal", body);
        for (var i = 0; i < designs.Count; i++)
        {
            var node = new GameObject($"{i} {designs[i]}", holder.Transform);
            Design(node.Transform, s, m, designs[i]);
            node.SetActive(i == 0);
        }
        return holder;
    }

    private static void Design(Transform t, BusShape s, BusParts m, BusDecalDesign design)
    {
        var hw = s.Width / 2f;
        var lowest = s.Windows[0].Bottom;
        var y0 = MathF.Max(s.SkirtY + 0.35f, lowest - 0.45f);
        var back = s.BackZ + 0.1f;
        var front = s.SaloonFrontZ - 0.1f;
        switch (design)
        {
            case BusDecalDesign.Classic:
                BusParts.MirroredBox("Stripe", t, m.Decal, new Vector3(hw - 0.005f, y0, back), new Vector3(hw + 0.015f, y0 + 0.28f, front));
                // a thin belt line just under the windows
                BusParts.MirroredBox("Belt line", t, m.Decal, new Vector3(hw - 0.005f, lowest - 0.14f, back), new Vector3(hw + 0.015f, lowest - 0.06f, front));
                if (!s.RearEngine) // a rear-engined bus has its grille there instead
                    BusParts.Box("Rear stripe", t, m.Decal, new Vector3(-hw + 0.35f, y0, s.BackZ - 0.025f), new Vector3(hw - 0.35f, y0 + 0.28f, s.BackZ + 0.01f));
                if (s.UpperFloorY > 0f)
                    BusParts.MirroredBox("Deck stripe", t, m.Decal, new Vector3(hw - 0.005f, s.UpperFloorY + 0.05f, back), new Vector3(hw + 0.015f, s.UpperFloorY + 0.3f, front));
                break;
            case BusDecalDesign.Racing:
                // two broad stripes over the roof, down the front and the back, and a low line along the sides
                foreach (var x in (ReadOnlySpan<float>)[-0.42f, 0.18f])
                {
                    BusParts.Box("Roof stripe", t, m.Decal, new Vector3(x, s.Height + 0.06f, s.BackZ + 0.1f), new Vector3(x + 0.24f, s.Height + 0.075f, s.SaloonFrontZ - 0.1f));
                    BusParts.Box("Front stripe", t, m.Decal, new Vector3(x, s.SkirtY + 0.3f, s.FrontZ + 0.01f), new Vector3(x + 0.24f, s.WindscreenBottom - 0.05f, s.FrontZ + 0.04f));
                    BusParts.Box("Back stripe", t, m.Decal, new Vector3(x, s.SkirtY + 1.1f, s.BackZ - 0.04f), new Vector3(x + 0.24f, s.Height, s.BackZ - 0.01f));
                }
                BusParts.MirroredBox("Side line", t, m.Decal, new Vector3(hw - 0.005f, s.SkirtY + 0.3f, back), new Vector3(hw + 0.015f, s.SkirtY + 0.4f, front));
                break;
            case BusDecalDesign.Waistband:
                BusParts.MirroredBox("Band", t, m.Decal, new Vector3(hw - 0.005f, y0 - 0.1f, back), new Vector3(hw + 0.015f, lowest - 0.04f, front));
                break;
            case BusDecalDesign.Chevrons:
                {
                    var count = Math.Max(3, (int)((front - back) / 1.4f));
                    var span = (front - back) / count;
                    var mid = (s.SkirtY + 0.3f + lowest - 0.1f) / 2f;
                    var tall = lowest - 0.1f - s.SkirtY - 0.3f;
                    for (var i = 0; i < count; i++)
                    {
                        var z = back + span * (i + 0.5f);
                        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
                            BusParts.Shape("Chevron", t, Mesh.Box, m.Decal, new Vector3(side * (hw + 0.005f), mid, z), new Vector3(0.02f, tall * 1.05f, 0.22f),
                                Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.55f));
                    }
                    break;
                }
            case BusDecalDesign.Dots:
                {
                    var count = Math.Max(3, (int)((front - back) / 0.9f));
                    var span = (front - back) / count;
                    var across = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                    for (var i = 0; i < count; i++)
                    {
                        var z = back + span * (i + 0.5f);
                        var y = i % 2 == 0 ? y0 + 0.1f : y0 - 0.18f;
                        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
                            BusParts.Shape("Dot", t, Mesh.Cylinder, m.Decal, new Vector3(side * (hw + 0.008f), y, z), new Vector3(0.36f, 0.02f, 0.36f), across);
                    }
                    break;
                }
            case BusDecalDesign.Roofline:
                {
                    var top = s.Height - 0.04f;
                    var bottom = MathF.Min(top - 0.12f, s.Windows[^1].Top + 0.06f);
                    BusParts.MirroredBox("Roof band", t, m.Decal, new Vector3(hw - 0.005f, bottom, s.BackZ + 0.05f), new Vector3(hw + 0.015f, top, s.SaloonFrontZ - 0.05f));
                    BusParts.Box("Front band", t, m.Decal, new Vector3(-hw + 0.05f, bottom, s.SaloonFrontZ + 0.01f), new Vector3(hw - 0.05f, top, s.SaloonFrontZ + 0.035f));
                    break;
                }
        }
    }
}
