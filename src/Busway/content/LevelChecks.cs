/*
 * Holds one mode's levels against the maps, buses and sounds of a content set whose tables are
 * already loaded. Link is the entry: it settles the mode's map and the seat limit, then sends each
 * level through LinkLevel, which hands placed objects to LinkObject and tour pairs to LinkPairs.
 * Sites are looked up through Expect, or directly on the map where any kind of site will do. No
 * result is returned: the first mismatch throws, so a later step can rely on the ones before it.
 */
using System.Globalization;
using Busway.Bus;
using Busway.Platform;
using Busway.World;

namespace Busway.Content;

/// <summary>
/// The checks of a level file against the rest of the content, once every kind is loaded: all six mode
/// files present; the map is the one the mode plays on; every site id names a site of that map of a
/// fitting kind (a stop at a stop, a gate at a gate, …), a stop site used once per level, the station of a
/// station stage present on the map; placed objects on the road (crash and reset zones beside it, every
/// checkpoint and the spawn clear of the reset zones); the passengers
/// aboard never more than the seats of the smallest bus; tour pairs matching the map's own links.
/// Each failure is a <see cref="ContentError"/> at the reference or entry that is wrong.
/// </summary>
internal static class LevelChecks
{
    public static void Link(ModeLevels mode, ContentSet set)
    {
        var levels = set.Table(LevelContent.Kind);
        for (var m = 0; m < LevelModes.ModeCount; m++)
            if (!levels.TryGet("mode" + m.ToString(CultureInfo.InvariantCulture), out _))
                throw new ContentError(new SourceMark(LevelContent.Kind.Location, 0, 0),
                    $"mode{m}.yaml is missing: every mode (0–5) has its level file");
        // Asked before set.Maps is touched, since that property throws an
        // InvalidOperationException when the maps were not loaded; here the problem becomes a
        // ContentError that names the level file.
        if (!set.HasKind(MapContent.Kind))
            throw new ContentError(new SourceMark(mode.File, 0, 0), "levels refer to maps: load the maps with them");

        var map = set.Maps.Resolve(mode.Map);
        var scene = LevelModes.SceneOf(mode.Mode);
        // A mode without a scene is tied to one map by its id; a mode with a scene accepts
        // whichever map shows that scene. A map whose own scene is null fails the second test and
        // is reported as "none".
        if (scene is null && map.Id != LevelModes.ArenaMap)
            throw new ContentError(mode.Map.At, $"mode {mode.Mode} is played in the parking arena: its map is '{LevelModes.ArenaMap}', not '{map.Id}'");
        if (scene is not null && map.Scene != scene)
            throw new ContentError(mode.Map.At, $"mode {mode.Mode} is played in the scene '{scene}', but map '{map.Id}' shows '{map.Scene ?? "none"}'");

        // Worked out once, as the limit depends on the loaded buses and not on the level.
        var seats = SmallestBus(set);
        foreach (var level in mode.Levels) LinkLevel(level, map, seats);
        // Sounds are optional, so a set loaded without them skips these checks. The first item of
        // the sound table is the list that counts.
        if (set.HasKind(SoundContent.Kind)) LinkSounds(mode, set.Table(SoundContent.Kind)[0]);
    }

    /// <summary>With the sound list loaded: each radio station a level selects exists, and each objective sound is a sound or voice line.</summary>
    private static void LinkSounds(ModeLevels mode, SoundLibraryData sounds)
    {
        // Stations are numbered from 0 in the level files, so with 4 radio sounds the valid
        // numbers are 0 to 3. A level that leaves the radio out has station 0, so it too needs at
        // least one radio sound.
        var stations = sounds.Sounds.Count(s => s.Group == SoundGroup.Radio);
        foreach (var level in mode.Levels)
        {
            if (level.RadioStation >= stations)
                throw new ContentError(level.At, $"levels[{level.Index}].radio: station {level.RadioStation} does not exist; the radio has {stations} (0–{stations - 1})");
            // A stage without an objective sound is skipped. The error points at the stage because
            // reading kept only the id of the sound, not its place in the file.
            foreach (var stage in level.Stages)
                if (stage.ObjectiveSound is { } id && !sounds.Sounds.Any(s => s.Id == id) && !sounds.Voices.Any(v => v.Id == id))
                    throw new ContentError(stage.At, $"the objective sound '{id}' is neither a sound nor a voice line of sounds.yaml");
        }
    }

    /// <summary>The seat count and name of the bus with the fewest seats (of the catalogue when loaded, else of every model).</summary>
    private static (int Seats, string Name) SmallestBus(ContentSet set)
    {
        (int Seats, string Name) best = (int.MaxValue, "");
        if (set.HasKind(BusContent.Kind))
        {
            foreach (var catalogue in set.Table(BusContent.Kind))
                foreach (var bus in catalogue.Buses)
                {
                    var seats = LevelModes.SeatsOf(bus.Model);
                    // The comparison is strict, so of several equally small buses the first one
                    // gives its name to the error messages.
                    if (seats < best.Seats) best = (seats, bus.Name);
                }
        }
        // The starting value is still there when the catalogue was not loaded or lists no bus; the
        // limit then comes from all the bus models.
        if (best.Seats == int.MaxValue)
            foreach (var model in Enum.GetValues<BusModel>())
            {
                var seats = LevelModes.SeatsOf(model);
                if (seats < best.Seats) best = (seats, "the " + ContentMap.EnumName(model) + " bus");
            }
        return best;
    }

    /// <summary>
    /// Checks one level against its map, from the spawn point through stages and objects to the
    /// tour pairs. The spawn site is kept because the race and the reset zones are compared with
    /// it.
    /// </summary>
    private static void LinkLevel(LevelData level, MapData map, (int Seats, string Name) smallest)
    {
        var roads = LevelPlacement.RoadsOf(map);
        var spawn = level.Race is null
            ? Expect(map, level.Spawn, "the spawn point", SiteKind.Spawn)
            : Expect(map, level.Spawn, "the spawn point of a race", SiteKind.RaceStart, SiteKind.Spawn);

        if (level.Race is { } race)
        {
            Expect(map, race.Rival, "the rival's start", SiteKind.RaceStart);
            Expect(map, race.Finish, "the race's finish", SiteKind.Finish);
            // Both buses may stand on a race-start site, so the kind checks alone would let them
            // share one.
            if (race.Rival.Id == spawn.Id)
                throw new ContentError(race.Rival.At, $"the rival bus cannot start where the player's bus does ('{spawn.Id}')");
        }
        // The camera may look at a site of any kind, so this is a plain lookup with no kind check;
        // its result is not needed.
        if (level.StartingCutscene?.LookAt is { } look) map.ResolveSite(look);
        foreach (var w in level.Waypoints) Expect(map, w, "a waypoint", SiteKind.Waypoint);
        foreach (var t in level.Traffic)
            if (!map.Traffic.Any(r => r.Id == t.Id))
                throw new ContentError(t.At, $"map '{map.Id}' has no traffic route '{t.Id}' (known: {string.Join(", ", map.Traffic.Select(r => r.Id))})");

        // Maps each site id to the place of its first use, for the "line" in the message. It lives
        // for one level, so another level may use the same site, and LinkPairs gets UseOnce so
        // that stages and pairs share the record.
        var used = new Dictionary<string, SourceMark>(StringComparer.Ordinal);
        void UseOnce(ContentRef site)
        {
            if (used.TryGetValue(site.Id, out var first))
                throw new ContentError(site.At, $"site '{site.Id}' already has a stop in this level (line {first.Line}); a site holds one stop");
            used[site.Id] = site.At;
        }

        // Running count of riders. With 20 seats, pick-ups of 12 and 10 fail at the second stop,
        // where 22 would be aboard. A drop-off empties the bus first; stops without waiting
        // passengers add 0.
        var aboard = 0;
        for (var i = 0; i < level.Stages.Count; i++)
        {
            var stage = level.Stages[i];
            if (stage.Stop is { } stop)
            {
                // Parking may be aimed at an ordinary stop site as well as at a parking site; the
                // other kinds need a stop site.
                if (stop.Kind == StopKind.Parking) Expect(map, stop.Site, "a parking target", SiteKind.Parking, SiteKind.Stop);
                else Expect(map, stop.Site, $"a {ContentMap.EnumName(stop.Kind)} stop", SiteKind.Stop);
                UseOnce(stop.Site);
                if (stop.Kind == StopKind.Dropoff) aboard = 0;
                aboard += stop.Passengers;
                if (aboard > smallest.Seats)
                    throw new ContentError(stop.At, $"stages[{i}].stop: {aboard} passengers would be aboard, but {smallest.Name} has only {smallest.Seats} seats");
            }
            // A station stage names a kind and no site, so it is enough that the map has one
            // station of that kind.
            if (stage.Station is { } kind && !map.SitesOf(SiteKind.Station).Any(s => s.Station == kind))
                throw new ContentError(stage.At, $"stages[{i}]: map '{map.Id}' has no {ContentMap.EnumName(kind)} station");
        }

        foreach (var o in level.Objects) LinkObject(map, roads, o);
        ResetZones.KeepClear(level, map, spawn);
        LinkPairs(level, map, smallest, UseOnce);
    }

    /// <summary>
    /// First checks that the object's site is of a fitting kind, then that its position suits what
    /// it does. Gates, check posts and signs have no case in the second switch, as they take no
    /// offset from their site.
    /// </summary>
    private static void LinkObject(MapData map, RoadGraph roads, PlacedObject o)
    {
        var what = Describe(o.Kind);
        var site = o.Kind switch
        {
            LevelObjectKind.TollGate or LevelObjectKind.FeeGate => Expect(map, o.Site, $"a {what}", SiteKind.Gate),
            LevelObjectKind.Checkpost => Expect(map, o.Site, "a check post", SiteKind.Checkpost),
            LevelObjectKind.Sign => Expect(map, o.Site, "a traffic sign", SiteKind.Sign),
            _ => map.ResolveSite(o.Site),
        };
        switch (o.Kind)
        {
            case LevelObjectKind.CrashZone:
            {
                var centre = LevelPlacement.At(site, o);
                // Half the diagonal is the farthest a corner can lie from the centre, whichever
                // way the zone is turned. A zone of 6 × 8 m reaches 5 m, so its centre must be at
                // least 5 m from the road.
                var reach = 0.5f * MathF.Sqrt(o.Width * o.Width + o.Depth * o.Depth);
                var off = roads.DistanceFromRoad(centre);
                if (off < reach)
                    throw new ContentError(o.At, Invariant($"a crash zone of {o.Width:0.#} × {o.Depth:0.#} m at {off:0.0} m from the road would reach onto it and wreck every bus driving by; move it beside the road (side) or make it smaller"));
                break;
            }
            case LevelObjectKind.ResetZone:
                ResetZones.OffRoad(roads, site, o);
                break;
            case LevelObjectKind.Coins:
                // Each coin is tested by itself, because a row can begin on the road and run off
                // it further on.
                foreach (var p in LevelPlacement.CoinRow(site, o)) OnRoad(roads, p, o, what);
                break;
            case LevelObjectKind.Checkpoint or LevelObjectKind.Cutscene or LevelObjectKind.CoinPickup
                or LevelObjectKind.FuelPickup:
                OnRoad(roads, LevelPlacement.At(site, o), o, what);
                break;
            case LevelObjectKind.Fence:
                OnRoad(roads, LevelPlacement.AlongRoad(roads, site, o.Ahead, o.Side).Position, o, what);
                break;
        }
    }

    /// <summary>
    /// Throws when the point lies farther from the road than the tolerance; a distance equal to the
    /// tolerance still passes.
    /// </summary>
    private static void OnRoad(RoadGraph roads, System.Numerics.Vector3 p, PlacedObject o, string what)
    {
        var off = roads.DistanceFromRoad(p);
        if (off > LevelPlacement.OnRoadTolerance)
            throw new ContentError(o.At, Invariant($"this {what} stands {off:0.0} m off the road at ({p.X:0.#}, {p.Z:0.#}); the bus drives through it, so keep it on a road (check ahead and side)"));
    }

    /// <summary>Free modes: each pick-up and drop-off used once, and where the map links them, the same way.</summary>
    private static void LinkPairs(LevelData level, MapData map, (int Seats, string Name) smallest, Action<ContentRef> useOnce)
    {
        var pickups = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in level.Pairs)
        {
            var pick = Expect(map, p.Pickup, "a tour's pick-up", SiteKind.Pickup);
            Expect(map, p.Dropoff, "a tour's drop-off", SiteKind.Dropoff);
            useOnce(p.Pickup);
            useOnce(p.Dropoff);
            pickups.Add(pick.Id);
            // A pick-up without an ending on the map may be paired with any drop-off site; one
            // with an ending must go there.
            if (pick.Ending is { } end && end != p.Dropoff.Id)
                throw new ContentError(p.Dropoff.At, $"the map sends the riders of '{pick.Id}' to '{end}', not '{p.Dropoff.Id}'");
            // Pairs are compared with the seats one by one and not added up, unlike the stops of
            // the stages.
            if (p.Passengers > smallest.Seats)
                throw new ContentError(p.At, $"{p.Passengers} riders do not fit {smallest.Name} ({smallest.Seats} seats)");
        }
        // Needs a second pass because a drop-off may bring back the pick-up of a later pair. With
        // pairs A to B and C to D, where B shows C again, C is not yet in the set while the first
        // pair is read.
        foreach (var p in level.Pairs)
        {
            var drop = map.Site(p.Dropoff.Id);
            if (drop.Ending is { } again && !pickups.Contains(again))
                throw new ContentError(p.Dropoff.At, $"the map's drop-off '{drop.Id}' shows '{again}' again after a ride, but the tour has no pick-up there");
        }
    }

    public static string Describe(LevelObjectKind kind) => kind switch
    {
        LevelObjectKind.TollGate => "toll gate",
        LevelObjectKind.FeeGate => "fee gate",
        LevelObjectKind.Checkpost => "check post",
        LevelObjectKind.Sign => "traffic sign",
        LevelObjectKind.CrashZone => "crash zone",
        LevelObjectKind.ResetZone => "reset zone",
        LevelObjectKind.Cutscene => "cut-scene trigger",
        LevelObjectKind.CoinPickup => "coin pick-up",
        LevelObjectKind.FuelPickup => "fuel pick-up",
        LevelObjectKind.Coins => "row of coins",
        _ => ContentMap.EnumName(kind),
    };

    /// <summary>
    /// Resolves the reference and returns its site if the kind is one of those given; otherwise the
    /// error points at the reference and names the fitting kinds.
    /// </summary>
    private static MapSite Expect(MapData map, ContentRef reference, string what, params SiteKind[] kinds)
    {
        var site = map.ResolveSite(reference);
        if (Array.IndexOf(kinds, site.Kind) < 0)
            throw new ContentError(reference.At,
                $"{what} stands at a {string.Join(" or ", kinds.Select(k => ContentMap.EnumName(k)))} site, but '{site.Id}' is a {ContentMap.EnumName(site.Kind)} site");
        return site;
    }

    /// <summary>
    /// Formats distances with a decimal point whatever the machine's culture. The parameter type
    /// matters: it receives the text unformatted, where a string would already have used the
    /// current culture.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
