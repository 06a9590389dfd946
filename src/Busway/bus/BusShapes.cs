namespace Busway.Bus;

/// <summary>A row of side windows: their sill and head heights and how many sit evenly between two z values.</summary>
public sealed record BusWindowRow(float Bottom, float Top, int Count, float FromZ, float ToZ);

/// <summary>
/// The measurements of one bus model in metres, in the bus's own frame: the origin on the ground at the
/// middle of the body, +z forward, +x to the right (the door side), y up.
/// </summary>
public sealed record BusShape
{
    public required float Length { get; init; }
    public required float Width { get; init; }

    /// <summary>Height of the roof above the ground.</summary>
    public required float Height { get; init; }

    /// <summary>Underside of the body above the ground.</summary>
    public float SkirtY { get; init; } = 0.35f;

    /// <summary>Floor of the passenger saloon above the ground.</summary>
    public required float FloorY { get; init; }

    /// <summary>Length of a bonnet in front of the saloon (0: a flat front).</summary>
    public float BonnetLength { get; init; }
    public float BonnetHeight { get; init; }

    public required float WheelRadius { get; init; }
    public float WheelWidth { get; init; } = 0.32f;

    /// <summary>The z of each axle, front axle first; only the front axle steers.</summary>
    public required float[] Axles { get; init; }

    public required BusWindowRow[] Windows { get; init; }

    /// <summary>Height of the windscreen's lower and upper edges.</summary>
    public required float WindscreenBottom { get; init; }
    public required float WindscreenTop { get; init; }

    /// <summary>The door on the right side: its middle z, width, sill and height.</summary>
    public required float DoorZ { get; init; }
    public required float DoorWidth { get; init; }
    public float DoorBottom { get; init; } = 0.3f;
    public required float DoorHeight { get; init; }

    /// <summary>A second, fixed door further back (city buses), or null.</summary>
    public float? RearDoorZ { get; init; }

    public required float Mass { get; init; }

    /// <summary>Rows of four seats between the two z values; the double-decker puts half upstairs.</summary>
    public required int SeatRows { get; init; }
    public required float SeatsFromZ { get; init; }
    public required float SeatsToZ { get; init; }

    /// <summary>Floor of the upper deck, or 0 for a single deck.</summary>
    public float UpperFloorY { get; init; }

    public bool RoofUnit { get; init; }
    public bool LuggageBays { get; init; }
    public bool StopArm { get; init; }

    /// <summary>The engine sits at the back (else under the bonnet or at the front).</summary>
    public bool RearEngine { get; init; } = true;

    /// <summary>Distance from the front axle to the middle of the rear axles.</summary>
    public float Wheelbase
    {
        get
        {
            if (Axles.Length < 2) return 1f;
            var rear = 0f;
            for (var i = 1; i < Axles.Length; i++) rear += Axles[i];
            return Axles[0] - rear / (Axles.Length - 1);
        }
    }

    public float FrontZ => Length / 2f;
    public float BackZ => -Length / 2f;

    /// <summary>Front of the saloon box (behind the bonnet, if any).</summary>
    public float SaloonFrontZ => FrontZ - BonnetLength;
}

/// <summary>The measurements of every <see cref="BusModel"/>.</summary>
public static class BusShapes
{
    public static BusShape For(BusModel model) => model switch
    {
        BusModel.School => School,
        BusModel.Minibus => Minibus,
        BusModel.City => City,
        BusModel.DoubleDecker => DoubleDecker,
        BusModel.Coach => Coach,
        _ => throw new ArgumentOutOfRangeException(nameof(model), model, "no such bus model"),
    };

    public static readonly BusShape School = new()
    {
        Length = 10.8f, Width = 2.45f, Height = 3.05f, FloorY = 0.95f, SkirtY = 0.45f,
        BonnetLength = 1.7f, BonnetHeight = 1.55f,
        WheelRadius = 0.52f, Axles = [4.2f, -2.6f],
        Windows = [new BusWindowRow(1.75f, 2.55f, 7, -4.6f, 2.6f)],
        WindscreenBottom = 1.75f, WindscreenTop = 2.6f,
        DoorZ = 3.0f, DoorWidth = 0.9f, DoorBottom = 0.35f, DoorHeight = 2.25f,
        Mass = 11000f, SeatRows = 5, SeatsFromZ = 1.8f, SeatsToZ = -4.2f,
        StopArm = true, RearEngine = false,
    };

    public static readonly BusShape Minibus = new()
    {
        Length = 6.9f, Width = 2.1f, Height = 2.65f, FloorY = 0.55f, SkirtY = 0.32f,
        BonnetLength = 0.85f, BonnetHeight = 1.15f,
        WheelRadius = 0.38f, WheelWidth = 0.24f, Axles = [2.3f, -1.8f],
        Windows = [new BusWindowRow(1.35f, 2.15f, 4, -3.0f, 1.3f)],
        WindscreenBottom = 1.25f, WindscreenTop = 2.2f,
        DoorZ = 0.45f, DoorWidth = 1.15f, DoorBottom = 0.32f, DoorHeight = 1.85f,
        Mass = 4500f, SeatRows = 3, SeatsFromZ = 0.6f, SeatsToZ = -2.8f,
        RearEngine = false,
    };

    public static readonly BusShape City = new()
    {
        Length = 12.2f, Width = 2.55f, Height = 3.1f, FloorY = 0.35f, SkirtY = 0.28f,
        WheelRadius = 0.5f, Axles = [3.4f, -2.6f],
        Windows = [new BusWindowRow(1.15f, 2.5f, 6, -5.6f, 4.6f)],
        WindscreenBottom = 0.9f, WindscreenTop = 2.65f,
        DoorZ = 5.35f, DoorWidth = 1.2f, DoorBottom = 0.28f, DoorHeight = 2.35f,
        RearDoorZ = -0.2f,
        Mass = 12000f, SeatRows = 5, SeatsFromZ = 2.4f, SeatsToZ = -5.4f,
        RoofUnit = true,
    };

    public static readonly BusShape DoubleDecker = new()
    {
        Length = 11.0f, Width = 2.55f, Height = 4.35f, FloorY = 0.4f, SkirtY = 0.3f,
        WheelRadius = 0.5f, Axles = [3.3f, -2.5f],
        Windows =
        [
            new BusWindowRow(1.2f, 2.1f, 5, -4.9f, 3.6f),
            new BusWindowRow(2.85f, 3.85f, 6, -5.0f, 5.0f),
        ],
        WindscreenBottom = 1.0f, WindscreenTop = 2.15f,
        DoorZ = 4.6f, DoorWidth = 1.1f, DoorBottom = 0.3f, DoorHeight = 2.1f,
        Mass = 13000f, SeatRows = 6, SeatsFromZ = 2.6f, SeatsToZ = -4.6f,
        UpperFloorY = 2.45f,
    };

    public static readonly BusShape Coach = new()
    {
        Length = 13.0f, Width = 2.55f, Height = 3.65f, FloorY = 1.2f, SkirtY = 0.38f,
        WheelRadius = 0.53f, Axles = [4.3f, -2.6f, -4.0f],
        Windows = [new BusWindowRow(1.9f, 3.1f, 7, -6.0f, 4.4f)],
        WindscreenBottom = 1.3f, WindscreenTop = 3.3f,
        DoorZ = 5.7f, DoorWidth = 1.0f, DoorBottom = 0.35f, DoorHeight = 2.75f,
        Mass = 14000f, SeatRows = 6, SeatsFromZ = 3.6f, SeatsToZ = -5.6f,
        LuggageBays = true,
    };
}
