using System.Numerics;

namespace Busway.World;

/// <summary>The car-following rule, the junctions and the clear-start test of the <see cref="TrafficDirector"/>.</summary>
public sealed partial class TrafficDirector
{
    /// <summary>
    /// The fastest a car may go with <paramref name="gap"/> metres of free road beyond the minimum gap: it
    /// travels a reaction time at that speed and then brakes to a stop within the gap.
    /// </summary>
    public static float SafeSpeed(float gap)
    {
        if (gap <= 0f) return 0f;
        const float bt = Braking * ReactionSeconds;
        return -bt + MathF.Sqrt(bt * bt + 2f * Braking * gap);
    }

    /// <summary>Metres a car at <paramref name="speed"/> needs to stop (reaction included).</summary>
    public static float StoppingDistance(float speed) => speed * ReactionSeconds + speed * speed / (2f * Braking);

    private void Drive(int index, float dt)
    {
        var car = _cars[index];
        var lane = car.Lane!;
        var follower = car.Follower;
        if (car.Wrecked || follower is null || !car.IsActiveAndEnabled)
        {
            car.Speed = 0f;
            ReleaseAll(car);
            return;
        }
        var s = car.Arc;
        var front = s + car.HalfLength;
        ReleasePassed(car, s);

        var ahead = ObstacleAhead(index, car, lane, s);
        var stop = float.MaxValue;
        var spans = SpansOf(lane);
        if (spans.Count > 0 && !follower.IsPaused)
        {
            var next = NextSpan(car, spans, front, out var toEnter);
            if (next >= 0 && !car.Holding.Contains(next))
            {
                // decide when the car must (a stopping distance and a little more away), and only as the first in the queue
                if (toEnter <= StoppingDistance(car.Speed) + 4f && ahead > toEnter)
                {
                    if (MayEnter(car, spans[next], toEnter, ahead)) Hold(car, spans[next], next);
                    else stop = toEnter - 0.5f;
                }
            }
            WatchHeld(car, spans, front, dt);
        }

        float speed;
        if (follower.IsPaused || !follower.IsMoving) speed = 0f;
        else
        {
            var gap = MathF.Min(ahead, stop) - MinGap;
            speed = MathF.Min(car.MaxSpeed, car.Speed + Acceleration * dt);
            var safe = SafeSpeed(gap);
            speed = safe < 0.05f ? 0f : MathF.Min(speed, safe);   // crept up to the gap: stand
        }
        car.Speed = speed;
        follower.Speed = speed;
    }

    /// <summary>Bumper-to-bumper metres to the nearest body in the car's lane ahead, or MaxValue.</summary>
    private float ObstacleAhead(int index, TrafficCar car, TrafficLane lane, float s)
    {
        var best = float.MaxValue;
        var p = car.Transform.Position;
        var f = car.Transform.Forward;
        var range = LookAhead;
        for (var k = 0; k < _circles; k++)
        {
            if (_owner[k] == index) continue;
            var dx = _cx[k] - p.X;
            var dz = _cz[k] - p.Z;
            var reach = range + _cr[k] + car.HalfLength;
            var d2 = dx * dx + dz * dz;
            if (d2 > reach * reach) continue;
            // well behind the car (beyond a bend's worth to the side) cannot be in its way ahead
            if (dx * f.X + dz * f.Z < -_cr[k] && d2 > 625f) continue;
            if (!lane.Project(new Vector3(_cx[k], 0f, _cz[k]), s, range + _cr[k], out var arc, out var side)) continue;
            // a bus gets a wider berth than a car: it swings out on bends and round what it passes
            if (side > car.HalfWidth + _cr[k] + (k >= _firstVehicleCircle ? BusMargin : LaneMargin)) continue;
            var rel = arc - s;
            if (rel <= 0f) continue;   // beside or behind the car's middle: not in its way
            var gap = rel - _cr[k] - car.HalfLength;
            if (gap < best) best = gap;
        }
        return best;
    }

    /// <summary>The lane's next junction whose entry the car's front has not yet passed, and the metres to it.</summary>
    private static int NextSpan(TrafficCar car, IReadOnlyList<JunctionSpan> spans, float front, out float toEnter)
    {
        var lane = car.Lane!;
        var best = -1;
        toEnter = float.MaxValue;
        for (var i = 0; i < spans.Count; i++)
        {
            var d = lane.Wrap(spans[i].Enter - front);
            if (d > lane.Length - 1f) d = 0f;   // just at the line
            if (car.Holding.Contains(i) && InSpan(lane, spans[i], front)) continue;
            if (d < toEnter)
            {
                toEnter = d;
                best = i;
            }
        }
        return best;
    }

    private static bool InSpan(TrafficLane lane, JunctionSpan span, float arc) =>
        lane.Wrap(arc - span.Enter) <= lane.Wrap(span.Exit - span.Enter);

    private bool MayEnter(TrafficCar car, JunctionSpan span, float toEnter, float ahead)
    {
        var j = span.Junction;
        switch (j.Light(span.AlongX, Clock))
        {
            case SignalLight.Red:
                return false;
            case SignalLight.Amber:
                if (StoppingDistance(car.Speed) < toEnter - 0.5f) return false;   // it can still stop
                break;
        }
        var same = 0;
        foreach (var h in j.Holders)
        {
            if (h == car) continue;
            if (!SameMovement(h, span)) return false;
            same++;
        }
        // a bus in the junction keeps everyone out
        for (var k = _firstVehicleCircle; k < _circles; k++)
        {
            var dx = _cx[k] - j.Centre.X;
            var dz = _cz[k] - j.Centre.Z;
            var r = j.Radius + BusClearance + _cr[k];
            if (dx * dx + dz * dz < r * r) return false;
        }
        // room beyond the junction for this car and for those let in before it
        var through = car.Lane!.Wrap(span.Exit - (car.Arc + car.HalfLength)) + 2f * car.HalfLength + MinGap;
        return ahead >= through + same * (2f * car.HalfLength + MinGap);
    }

    private bool SameMovement(TrafficCar holder, JunctionSpan span)
    {
        var spans = SpansOf(holder.Lane!);
        foreach (var i in holder.Holding)
        {
            var h = spans[i];
            if (h.Junction == span.Junction) return h.From == span.From && h.To == span.To;
        }
        return false;
    }

    private static void Hold(TrafficCar car, JunctionSpan span, int index)
    {
        car.Holding.Add(index);
        span.Junction.Holders.Add(car);
        car.HeldWaiting = 0f;
    }

    /// <summary>Gives up the junctions the car's back has left.</summary>
    private void ReleasePassed(TrafficCar car, float s)
    {
        if (car.Holding.Count == 0) return;
        var lane = car.Lane!;
        var spans = SpansOf(lane);
        var back = s - car.HalfLength;
        for (var k = car.Holding.Count - 1; k >= 0; k--)
        {
            var span = spans[car.Holding[k]];
            // past it: the back is beyond the exit (a car still coming up to it is far round the loop from there)
            if (lane.Wrap(back - span.Exit) < lane.Length * 0.5f)
            {
                span.Junction.Holders.Remove(car);
                car.Holding.RemoveAt(k);
            }
        }
    }

    /// <summary>A car let in that stands still short of the junction gives its place up after a while.</summary>
    private void WatchHeld(TrafficCar car, IReadOnlyList<JunctionSpan> spans, float front, float dt)
    {
        if (car.Holding.Count == 0) return;
        var lane = car.Lane!;
        var outside = false;
        for (var k = car.Holding.Count - 1; k >= 0; k--)
        {
            var span = spans[car.Holding[k]];
            if (InSpan(lane, span, front) || InSpan(lane, span, front - 2f * car.HalfLength)) continue;
            outside = true;
            if (car.HeldWaiting >= HoldSeconds)
            {
                span.Junction.Holders.Remove(car);
                car.Holding.RemoveAt(k);
            }
        }
        car.HeldWaiting = outside && car.Speed < 0.1f ? car.HeldWaiting + dt : 0f;
    }

    /// <summary>Gives up every junction the car may be in (a wreck, a car sent back to its start).</summary>
    public void ReleaseAll(TrafficCar car)
    {
        if (car.Holding.Count == 0 || car.Lane is null) return;
        var spans = SpansOf(car.Lane);
        foreach (var i in car.Holding) spans[i].Junction.Holders.Remove(car);
        car.Holding.Clear();
    }

    /// <summary>
    /// True when a car may be put back at its start: no car and no bus stands within reach of it, and no car
    /// comes along its lane from behind within the distance it needs to stop (cars and buses of this frame).
    /// </summary>
    public bool StartIsClear(TrafficCar car)
    {
        ArgumentNullException.ThrowIfNull(car);
        if (car.Lane is not { } lane) return true;
        var start = lane.PointAt(car.StartArc, out _);
        var index = _cars.IndexOf(car);
        for (var k = 0; k < _circles; k++)
        {
            if (_owner[k] == index) continue;
            var dx = _cx[k] - start.X;
            var dz = _cz[k] - start.Z;
            // a bus that may be driving up to the start needs more room than a car standing there
            var r = _cr[k] + car.HalfLength + MinGap + (k >= _firstVehicleCircle ? BusStartClearance : 0f);
            if (dx * dx + dz * dz < r * r) return false;
        }
        var behind = StoppingDistance(car.MaxSpeed) + 2f * car.HalfLength + MinGap + 4f;
        for (var i = 0; i < _cars.Count; i++)
        {
            var other = _cars[i];
            if (other == car || other.Wrecked) continue;
            var p = other.Transform.Position;
            if (lane.Project(p, car.StartArc - behind, behind, out _, out var side) && side < car.HalfWidth + other.HalfWidth + LaneMargin) return false;
        }
        return true;
    }
}
