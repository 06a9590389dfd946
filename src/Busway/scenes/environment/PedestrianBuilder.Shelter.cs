using System.Numerics;
using Busway.Content;
using Busway.Platform;
using Busway.World;

namespace Busway.Scenes;

/// <summary>
/// A decorative stop: the map's bus-shelter prop at the stop's place draws the shelter (merged with the
/// scenery), and the stop object, at the same pose, holds the two seats on the shelter's bench, child 0 and 1.
/// </summary>
public static partial class PedestrianBuilder
{
    /// <summary>Height of the shelter's bench top above its floor, metres (the bench of <see cref="PropMesher"/>).</summary>
    public const float BenchHeight = 0.49f;

    /// <summary>Where the seats are on the bench: across, and from the shelter's centre towards its front.</summary>
    private const float SeatAcross = 0.6f;
    private const float SeatDepth = -0.4f;

    private static void Shelter(PedestrianArea area, Transform parent, PavementMap pavements)
    {
        var go = new GameObject("BusStop " + area.Id, parent);
        go.Transform.Position = new Vector3(area.X, pavements.HeightAt(area.X, area.Z), area.Z);
        go.Transform.Rotation = EulerMath.FromEuler(0f, area.Heading, 0f);
        for (var i = 0; i < 2; i++)
        {
            var seat = new GameObject("Seat" + i, go.Transform);
            seat.Transform.LocalPosition = new Vector3(i == 0 ? -SeatAcross : SeatAcross, BenchHeight, SeatDepth);
        }
        go.AddComponent<BusStop>().family = area.Family;
        go.SetActive(false);
    }
}
