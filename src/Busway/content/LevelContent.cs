/*
 * Turns one level file into a ModeLevels, or throws at the first thing wrong with it. Read is the
 * entry that Kind hands to the loader: it takes the mode from the file name, reads each level
 * through ReadLevel and the small readers for stages, stops, pairs and objects, then numbers the
 * levels. A finished level goes through CheckFreeLevel or CheckStageOrder, depending on its mode,
 * and then through CheckFlags. These checks see one level at a time, so whatever needs the map,
 * the buses or the sounds is left to the link step.
 */
using System.Globalization;

namespace Busway.Content;

/// <summary>
/// Reads content/levels/modeN.yaml (one file per mode, N = 0…5) into <see cref="ModeLevels"/> and checks
/// what one file can tell on its own: every key known, values in range, the level count of the mode, the
/// shape of each level (its stages in a playable order, the passenger limits of each stop, flags that need
/// one another). <see cref="LevelChecks"/> then checks each file against its map once the maps are loaded.
/// The file layout is described at the top of each shipped level file.
/// </summary>
public static class LevelContent
{
    public const int MaxStages = 12;
    public const float MaxTimeLimit = 1800f;

    /// <summary>
    /// Ties the reader to the "levels/" folder. Link runs only after the tables of all requested
    /// kinds are loaded, which is why it may look into the maps while Read may not.
    /// </summary>
    public static readonly ContentKind<ModeLevels> Kind = new("levels", "levels/", Read)
    {
        Link = LevelChecks.Link,
        Summary = Describe,
    };

    /// <summary>
    /// Gives the text for one mode in the content summary; a mode 1 file with 8 levels on the city
    /// map reads "mode 1: 8 on city".
    /// </summary>
    public static string Describe(ModeLevels m) => string.Create(CultureInfo.InvariantCulture,
        $"mode {m.Mode}: {m.Levels.Count} on {m.MapId}");

    /// <summary>
    /// The mode has to be known first, because it decides how each level is checked and how many
    /// levels the file must hold.
    /// </summary>
    public static ModeLevels Read(ContentMap m)
    {
        var mode = ModeOf(m);
        var map = m.Ref("map");
        var read = m.List("levels", l => ReadLevel(l, mode), min: 1);
        var wanted = LevelModes.LevelCounts[mode];
        if (read.Count != wanted)
            throw m.Error("levels", $"mode {mode} has exactly {wanted} level{(wanted == 1 ? "" : "s")}, this file has {read.Count}");
        // The level reader is not told its position, so it leaves Index at 0 and the levels are
        // copied here with their place in the file, counted from 0. Error messages such as
        // "levels[2]" rely on it.
        var levels = new List<LevelData>(read.Count);
        for (var i = 0; i < read.Count; i++) levels.Add(read[i] with { Index = i });
        return new ModeLevels { Mode = mode, Map = map, Levels = levels, File = m.File.RelativePath };
    }

    /// <summary>
    /// Takes the mode from the file name: "mode3" gives '3' - '0' = 3. Names such as "mode6",
    /// "mode10" or "Mode1" are refused. The length is tested first, so that the fifth character can
    /// be read.
    /// </summary>
    private static int ModeOf(ContentMap m)
    {
        var id = m.File.Id;
        if (id.Length == 5 && id.StartsWith("mode", StringComparison.Ordinal) && id[4] is >= '0' and <= '5') return id[4] - '0';
        throw new ContentError(m.File.Start, $"level files are named mode0.yaml … mode5.yaml after their mode, not '{id}.yaml'");
    }

    // ----- a level -----

    private static LevelData ReadLevel(ContentMap m, int mode)
    {
        var free = LevelModes.IsFree(mode);
        // The result is a Tuple, a reference type, so a level without weather yields null and the
        // reads below fall back to None and false. None is refused as a written value, which
        // leaves one way to say "no weather".
        var weather = m.OptionalObject("weather", w =>
        {
            var kind = w.Enum<WeatherKind>("kind");
            if (kind == WeatherKind.None) throw w.Error("kind", "write wind or rain (leave the weather out for none)");
            return new Tuple<WeatherKind, bool>(kind, w.Bool("always_on", false));
        });
        // In the number reads, two numbers are the range of a required value, and three are the
        // default followed by the range: the countdown is 3 when left out and may be 1 to 10. A
        // time limit or low fuel that is left out stays null and not 0, and the checks below take
        // null to mean that the level has no clock or no fuel shortage.
        var level = new LevelData
        {
            Index = 0,
            Spawn = m.Ref("spawn"),
            Cash = m.Int("cash", 0, 100_000),
            Stages = m.List("stages", ReadStage, min: 1, max: MaxStages),
            Weather = weather?.Item1 ?? WeatherKind.None,
            WeatherAlwaysOn = weather?.Item2 ?? false,
            TimeLimit = m.Has("time_limit") ? m.Float("time_limit", 20f, MaxTimeLimit) : null,
            Race = m.OptionalObject("race", r => new RaceData(r.Ref("rival"), r.Ref("finish"), r.Int("countdown", 3, 1, 10),
                r.Float("fail_cutscene", 4f, 1f, 15f), r.Float("rival_kmh", 34f, 10f, 80f), r.At)),
            BrakesFail = m.Bool("brakes_fail", false),
            CoinCollection = m.Bool("coin_collection", false),
            SpeedLimit = m.Bool("speed_limit", false),
            TrafficSigns = m.Bool("traffic_signs", false),
            RadioStation = m.Int("radio", 0, 0, LevelModes.MaxRadioStations - 1),
            LowFuel = m.Has("low_fuel") ? m.Float("low_fuel", 1f, LevelModes.LowFuelLine) : null,
            StartingCutscene = m.OptionalObject("starting_cutscene", ReadCutscene),
            Waypoints = m.Refs("waypoints"),
            Traffic = m.Refs("traffic"),
            Objects = m.List("objects", ReadObject),
            Pairs = m.List("pairs", ReadPair),
            At = m.At,
        };
        // Both checks look at Stages[0], which exists because the list was read with a minimum of
        // one stage. CheckFlags follows for free and staged levels alike.
        if (free) CheckFreeLevel(m, level);
        else CheckStageOrder(m, level);
        CheckFlags(m, level);
        return level;
    }

    /// <summary>
    /// The duration must be given; the site to look at may be left out, and is looked up on the map
    /// in the link step.
    /// </summary>
    private static CutsceneData ReadCutscene(ContentMap c) => new(c.Float("duration", 1f, 20f), c.OptionalRef("look_at"), c.At);

    /// <summary>
    /// Reads a stage and makes sure that it has no more than one target. The text and the sound of
    /// its objective may both be left out.
    /// </summary>
    private static StageData ReadStage(ContentMap s)
    {
        var objective = s.String("objective", "");
        var sound = s.OptionalRef("sound")?.Id;
        var stop = s.OptionalObject("stop", ReadStop);
        StationKind? station = s.Has("station") ? s.Enum<StationKind>("station") : null;
        var finish = s.Bool("finish", false);
        // Counts the targets: a stop together with 'finish: true' gives 2 and is refused. None at
        // all is let through here, because whether that is allowed depends on the level, which
        // this reader does not see.
        var targets = (stop is null ? 0 : 1) + (station is null ? 0 : 1) + (finish ? 1 : 0);
        if (targets > 1) throw s.Error("a stage has one target: a stop, a station or the race's finish");
        return new StageData(objective, sound, stop, station, finish, s.At);
    }

    /// <summary>
    /// Reads a stop. Only pick-up and both stops have passengers waiting; for other kinds, the
    /// passenger keys are refused instead of ignored, so that a misplaced count is noticed.
    /// </summary>
    private static StopTarget ReadStop(ContentMap s)
    {
        var site = s.Ref("site");
        var kind = s.Enum<StopKind>("kind");
        // Starts with 0 passengers, and only the pick-up branch changes that. The count of riders
        // in LevelChecks adds this number at every stop and relies on the 0.
        var stop = new StopTarget(site, kind, 0, PassengerFamily.Tourists, s.At);
        if (kind is StopKind.Pickup or StopKind.Both)
        {
            var family = s.Enum("family", PassengerFamily.Tourists);
            var most = LevelModes.MaxWaiting(family);
            var n = s.Int("passengers", 1, 99);
            // The range up to 99 above is wider than the family's limit on purpose of the message:
            // a count between the two gets an error that explains the limit.
            if (n > most)
                throw s.Error("passengers", family switch
                {
                    PassengerFamily.Prisoners => $"at most {most} prisoners wait at a stop (there are {LevelModes.PrisonerTemplates} prisoner figures), not {n}",
                    PassengerFamily.Kids => $"at most {most} kids wait at a stop (there are {LevelModes.KidsTemplates} kid figures), not {n}",
                    _ => $"a stop has {LevelModes.StopSpots} spots for waiting passengers, not {n}",
                });
            return stop with { Passengers = n, Family = family };
        }
        // A drop-off has no count of its own; LevelChecks empties the bus when it comes to this
        // kind.
        if (kind == StopKind.Dropoff)
        {
            if (s.Has("passengers")) throw s.Error("passengers", "nobody waits at a drop-off stop: the passengers aboard get off here");
            if (s.Has("family")) throw s.Error("family", "the passengers' family is given where they wait, at the pick-up stops");
            return stop;
        }
        // Parking and refreshment stops end up here. They differ only in the wording of the error.
        var what = ContentMap.EnumName(kind);
        if (s.Has("passengers"))
            throw s.Error("passengers", kind == StopKind.Refreshment
                ? "a refreshment stop never has passengers waiting"
                : $"a {what} stop carries no passengers");
        if (s.Has("family")) throw s.Error("family", $"a {what} stop carries no passengers");
        return stop;
    }

    /// <summary>
    /// Reads one ride of a free-drive tour, with the same limit on waiting passengers as a pick-up
    /// stop. Whether they fit the bus, and whether the sites fit together, is checked in the link
    /// step.
    /// </summary>
    private static TourPair ReadPair(ContentMap p)
    {
        var family = p.Enum("family", PassengerFamily.Tourists);
        var n = p.Int("passengers", 1, 99);
        if (n > LevelModes.MaxWaiting(family))
            throw p.Error("passengers", $"at most {LevelModes.MaxWaiting(family)} {ContentMap.EnumName(family)} wait at a stop, not {n}");
        return new TourPair(p.Ref("pickup"), p.Ref("dropoff"), n, family, p.At);
    }

    /// <summary>
    /// Reads a placed object in two steps: the keys shared by many kinds, then those of its own
    /// kind.
    /// </summary>
    private static PlacedObject ReadObject(ContentMap o)
    {
        var kind = o.Enum<LevelObjectKind>("kind");
        var site = o.Ref("at");
        // Gates, check posts and signs stand at their site itself, so no offset is read and both
        // values stay 0. Other kinds may be moved from the site by up to 200 ahead or back and 60
        // to either side.
        var placed = kind is not (LevelObjectKind.TollGate or LevelObjectKind.FeeGate or LevelObjectKind.Checkpost or LevelObjectKind.Sign);
        var ahead = placed ? o.Float("ahead", 0f, -200f, 200f) : 0f;
        var side = placed ? o.Float("side", 0f, -60f, 60f) : 0f;
        // Fields that do not belong to the kind keep these zeros and false; the switch fills in
        // the rest. A row of coins that gives only its kind and site becomes 5 coins with a
        // spacing of 4.
        var obj = new PlacedObject(kind, site, ahead, side, 0, 0f, 0f, 0f, 0f, 0, 0f, false, o.At);
        return kind switch
        {
            LevelObjectKind.TollGate or LevelObjectKind.FeeGate => obj with { Pay = o.Bool("pay", true) },
            LevelObjectKind.Checkpost or LevelObjectKind.Checkpoint => obj with { Delay = o.Float("delay", 2f, 0.5f, 10f) },
            LevelObjectKind.CrashZone or LevelObjectKind.ResetZone => obj with { Width = o.Float("width", 10f, 2f, 80f), Depth = o.Float("depth", 10f, 2f, 80f) },
            LevelObjectKind.Cutscene => obj with { Duration = o.Float("duration", 1f, 15f) },
            LevelObjectKind.CoinPickup => obj with { Amount = o.Int("amount", 50, 1, 1000) },
            LevelObjectKind.FuelPickup => obj with { Amount = o.Int("amount", 15, 1, 62) },
            LevelObjectKind.Coins => obj with { Count = o.Int("count", 5, 1, 30), Spacing = o.Float("spacing", 4f, 2f, 20f) },
            LevelObjectKind.Fence => obj with { Width = o.Float("width", 8f, 2f, 30f) },
            _ => obj,
        };
    }

    // ----- the shape of a level -----

    /// <summary>
    /// Stages of modes 0, 1, 3 and 4 in an order the stops can play: a drop-off, parking, finish (or, on a
    /// coin-collection level, target-less) stage only last, since it ends the level; every pick-up adds riders,
    /// a drop-off needs riders, and a refreshment break needs riders aboard (reached empty it would end the level).
    /// </summary>
    private static void CheckStageOrder(ContentMap m, LevelData level)
    {
        if (level.Pairs.Count > 0) throw m.Error("pairs", "only the free-drive tours (modes 2 and 5) have pick-up and drop-off pairs");
        if (level.Stages[0].Objective.Length == 0)
            throw new ContentError(level.Stages[0].At, "stages[0]: the first stage needs an objective: its OK button starts the level");
        var stations = 0;
        // Never set back to false: a drop-off has to be the last stage, so no later stage could
        // find the bus emptied.
        var aboard = false;
        for (var i = 0; i < level.Stages.Count; i++)
        {
            var s = level.Stages[i];
            var last = i == level.Stages.Count - 1;
            var where = $"stages[{i}]";
            if (!s.HasTarget && !level.CoinCollection)
                throw new ContentError(s.At, $"{where}: needs a target (a stop, a station or the race's finish); only coin-collection levels, which the clock ends, may leave it out");
            // The count goes up only on stages that have a station, as the right side is not
            // evaluated for the others.
            if (s.Station is not null && ++stations > 1)
                throw new ContentError(s.At, $"{where}: a level has at most one station stage");
            if (s.Finish && level.Race is null) throw new ContentError(s.At, $"{where}: 'finish' targets the race's finish line, but the level has no race");
            // A both stop ends the level just as a drop-off or parking does, while pick-up,
            // refreshment and station stages do not. Pick-up, refreshment, drop-off gives no, no,
            // yes and passes; pick-up, drop-off, pick-up fails at stage 1 with "1 more follow".
            var ends = s.Finish || !s.HasTarget || s.Stop?.Kind is StopKind.Dropoff or StopKind.Both or StopKind.Parking;
            // Points the error at the stop's own entry where there is one, else at the stage.
            var target = s.Stop?.At ?? s.At;
            if (ends && !last)
                throw new ContentError(target, $"{where}: this stage ends the level, so it must be the last one ({level.Stages.Count - i - 1} more follow)");
            if (!ends && last)
                throw new ContentError(target, $"{where}: the last stage must end the level: a drop-off, parking or both stop, the race's finish, or no target on a coin-collection level");
            // Stages without a stop match no case, and neither do drop-offs and refreshments with
            // riders aboard. A level made of a single drop-off therefore fails here, although it
            // ends properly.
            switch (s.Stop?.Kind)
            {
                case StopKind.Pickup or StopKind.Both:
                    aboard = true;
                    break;
                case StopKind.Dropoff when !aboard:
                    throw new ContentError(s.Stop.At, $"{where}.stop: nobody is aboard to drop off; pick passengers up at an earlier stage");
                case StopKind.Refreshment when !aboard:
                    throw new ContentError(s.Stop.At, $"{where}.stop: a refreshment break is for the passengers aboard; reached empty it would end the level");
            }
        }
    }

    /// <summary>The free modes: one target-less stage whose objective invites the player, and the rides as pairs.</summary>
    private static void CheckFreeLevel(ContentMap m, LevelData level)
    {
        // The count is tested first, so the other two conditions speak of the one and only stage.
        if (level.Stages.Count != 1 || level.Stages[0].HasTarget || level.Stages[0].Objective.Length == 0)
            throw m.Error("stages", "a free-drive tour has one stage with an objective and no target; its rides are the pairs");
        if (level.Pairs.Count == 0) throw m.Error("pairs", "a free-drive tour needs at least one pick-up and drop-off pair");
        if (level.TimeLimit is not null) throw m.Error("time_limit", "a free-drive tour has no clock (it never ends)");
        if (level.Race is not null) throw m.Error("race", "a free-drive tour has no race");
        if (level.BrakesFail) throw m.Error("brakes_fail", "a free-drive tour never fails its brakes");
        if (level.CoinCollection) throw m.Error("coin_collection", "a free-drive tour has no clock to end a coin collection");
        if (level.LowFuel is not null) throw m.Error("low_fuel", "a free-drive tour has no station stage to lead to the fuel station");
    }

    /// <summary>
    /// Checks settings that need or exclude one another, mostly in both directions, so that neither
    /// half can be written without the other.
    /// </summary>
    private static void CheckFlags(ContentMap m, LevelData level)
    {
        var station = level.StationKind;
        // Low fuel and a fuel station come as a pair: each is refused without the other. Other
        // kinds of station need no low fuel.
        if (station == StationKind.Fuel && level.LowFuel is null)
            throw new ContentError(level.Stages[level.StationStageIndex].At, $"stages[{level.StationStageIndex}]: a fuel-station stage belongs to a low-fuel level: give the level 'low_fuel' (its starting fuel)");
        if (level.LowFuel is not null && station != StationKind.Fuel)
            throw m.Error("low_fuel", "a low-fuel level leads to the fuel station: give it a stage with 'station: fuel'");
        if (level.Waypoints.Count > 0 && station is null)
            throw m.Error("waypoints", "waypoints guide the bus to the station of a station stage; this level has none");
        if (level.CoinCollection && level.TimeLimit is null)
            throw m.Error("coin_collection", "a coin-collection level ends when its clock runs out: give it a time_limit");
        // The reverse, a finish stage without a race, is caught in CheckStageOrder.
        if (level.Race is not null && (level.Stages.Count != 1 || !level.Stages[0].Finish))
            throw m.Error("stages", "a race level has one stage whose target is the finish ('finish: true')");
        if (level.Race is not null && level.TimeLimit is not null)
            throw m.Error("time_limit", "a race is decided at the finish line; it has no clock");

        var family = level.Family;
        // Only stops with waiting passengers are compared. The others carry the Tourists that
        // ReadStop starts with, so a level for prisoners would otherwise fail at its drop-off.
        foreach (var s in level.Stages)
            if (s.Stop is { Kind: StopKind.Pickup or StopKind.Both } stop && stop.Family != family)
                throw new ContentError(stop.At, $"the stops of one level share one passenger family: this one has {ContentMap.EnumName(stop.Family)}, an earlier one {ContentMap.EnumName(family)}");
        foreach (var p in level.Pairs)
            if (p.Family != family)
                throw new ContentError(p.At, $"the stops of one level share one passenger family: this pair has {ContentMap.EnumName(p.Family)}, an earlier one {ContentMap.EnumName(family)}");

        // These record whether coins and signs were seen. An object without its setting is refused
        // inside the loop; a setting without its object can be known only after the last object,
        // hence the two tests at the end.
        var coins = false;
        var signs = false;
        foreach (var o in level.Objects)
        {
            if (o.Kind == LevelObjectKind.Coins)
            {
                coins = true;
                if (!level.CoinCollection) throw new ContentError(o.At, "a row of coins counts only on a coin-collection level ('coin_collection: true'); use a coin-pickup for a bag of coins");
            }
            if (o.Kind == LevelObjectKind.CrashZone && level.Race is not null)
                throw new ContentError(o.At, "a race level has no crash zones: on a race every crash trigger counts as the finish line");
            if (o.Kind == LevelObjectKind.Sign)
            {
                signs = true;
                if (!level.TrafficSigns) throw new ContentError(o.At, "traffic signs show only on levels with 'traffic_signs: true'");
            }
        }
        if (level.CoinCollection && !coins) throw m.Error("coin_collection", "a coin-collection level needs coins to collect (objects of kind coins)");
        if (level.TrafficSigns && !signs) throw m.Error("traffic_signs", "traffic signs are switched on but none is placed (objects of kind sign)");
    }
}
