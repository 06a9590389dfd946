using System.Collections;
using Busway.Platform;

namespace Busway.Passengers;

/// <summary>
/// The passengers' walks at a drop-off (one leaves each second of game time) and the skip, which puts every
/// passenger still on the way at the end of its path, inside the sensor there, so that it is seated or pays
/// exactly as if it had walked. A passenger getting up leaves its seat for the scene's root, so the bus's
/// alighting sensor sees it as a body of its own.
/// </summary>
public partial class Parking
{
    /// <summary>Seconds of game time between two passengers getting off.</summary>
    public const float PassengerOffInterval = 1f;

    /// <summary>The skip's second door step runs this long (real time) after the skip.</summary>
    public const float SkipDoorsDelay = 2f;

    /// <summary>Passenger <paramref name="i"/> gets off a second from now, then the next one, until all who were aboard have gone.</summary>
    private IEnumerator PassengerOff(int i)
    {
        if (Gc?.didSkipPassengerONOFF == true) yield break;
        yield return new WaitForSeconds(PassengerOffInterval);
        // a skip during the wait has already put everyone at the sensor: nobody is sent off again
        if (Gc?.didSkipPassengerONOFF == true) yield break;

        var p = i < tourists.Count ? tourists[i] : null;
        if (IsAlive(p))
        {
            LeaveSeat(p!);
            if (p!.GetComponent<WaypointFollower>() is { } follower)
            {
                follower.Enabled = true;
                follower.MoveToPath = true;
                follower.StartMoving();
            }
            p.GetComponent<Animator>()?.SetTrigger(PassengerTemplates.WalkTrigger);
            p.SetActive(true);
        }
        tempPI = i + 1;
        if (i + 1 < passengersWereInBus) StartCoroutine(PassengerOff(i + 1));
    }

    /// <summary>
    /// Puts the moving passengers at the ends of their paths: at a pick-up (<paramref name="isON"/>) every
    /// passenger still walking goes to the end of the boarding path; at a drop-off every passenger still shown
    /// goes to the end of the alighting path. The screen fades out; 2 s later the doors step on by themselves.
    /// </summary>
    public void SkipPassenger(bool isON)
    {
        var path = isON ? BoardingPath : AlightingPath;
        var count = isON ? passengersWereAtStation : passengersWereInBus;
        for (var i = 0; i < count && i < tourists.Count; i++)
        {
            var p = tourists[i];
            if (!IsAlive(p)) continue;
            var follower = p!.GetComponent<WaypointFollower>();
            var moving = isON ? follower is { Enabled: true } : p.ActiveSelf;
            if (!moving) continue;
            if (!isON) LeaveSeat(p);
            if (follower is not null)
            {
                follower.SetPath(path);
                follower.Enabled = false;
                follower.Stop();
            }
            if (path is not null) p.Transform.Position = path.LastWorldPoint;
        }

        var gc = Gc;
        var fade = gc?.fadeImage;
        fade?.GameObject.SetActive(true);
        gc?.openDoorsBtn?.SetActive(false);
        fade?.TweenFade(1f, 1f);
        Tweens.DelayedCall(SkipDoorsDelay, () =>
        {
            var controller = Gc;
            controller?.OpenDoors();
            controller?.openDoorsBtn?.SetActive(false);
            controller?.fadeImage?.TweenFade(0f, 1f);
        }).SetTarget(this);
    }

    /// <summary>
    /// A seated passenger stands up: it leaves its seat for the scene's root where it stands, with its collider
    /// switched off and on again around the move so the physics sees it apart from the bus.
    /// </summary>
    private static void LeaveSeat(GameObject passenger)
    {
        var t = passenger.Transform;
        if (t.Parent is null || t.Parent.GameObject.GetComponentInParent<Rigidbody>() is null) return;
        var box = passenger.GetComponent<BoxCollider>();
        var wasOn = box?.Enabled ?? false;
        if (box is not null) box.Enabled = false;
        t.SetParent(null, worldPositionStays: true);
        if (box is not null && wasOn) box.Enabled = true;
    }
}
