using System.Numerics;
using Busway.Bus;
using Busway.Content;
using Busway.Gameplay;
using Busway.Passengers;
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.Scenes;
using Busway.State;
using Busway.Tests.Gameplay;

namespace Busway.Tests.Passengers;

/// <summary>
/// A shipped level in the real gameplay scene with its environment (and so its map's real stations), started the
/// way a player starts it (the objective's OK, the engine's start button), with a recording advert service, and a
/// driver that takes the bus into a station's forecourt and on to its stopping point and back out again.
/// </summary>
internal sealed class StationRig
{
    private static readonly Lazy<ContentSet> Shipped = new(() => ContentSet.Load(ContentPaths.Find()));

    public readonly HeadlessHost Host;
    public readonly RecordingPorts Ads = new();

    public StationRig(int mode, int level, int coins)
    {
        Host = Playthrough.CreateHost(Shipped.Value, mode, level, coins: coins);
        Host.Engine.Scenes.Register(1, "MainMenu", _ => new GameObject("Menu stand-in"));
        GameplayPorts.Ads = Ads;
        Host.Load(GameplayScene.BuildIndex);
        StartLevel();
    }

    public GameplayController Gc => GameplayController.instance!;
    public LevelController Level => LevelController.instance!;
    public VehicleController Vehicle => Gc.BusVehicle!;
    public UiSystem Ui => Host.Engine.GetSystem<UiSystem>();

    public StationController Station(StationType type) => type switch
    {
        StationType.wash => Gc.washStation!,
        StationType.repair => Gc.repairStation!,
        _ => Gc.fuelStation!,
    };

    /// <summary>Past the loading panel, the objective read and OK pressed, the engine started.</summary>
    public void StartLevel()
    {
        Assert.True(Host.RunUntil(() => Ui.FindButton(KeyboardShortcuts.ObjectiveOkButton) is { Interactable: true }, 20f), "the objective's OK never showed");
        Assert.True(Ui.Click(KeyboardShortcuts.ObjectiveOkButton));
        Host.RunFor(0.3f);
        if (BusManager.instance?.startButton is { ActiveInHierarchy: true }) BusManager.instance.StartEngine();
        Host.RunFor(0.2f);
        Vehicle.ReadPlayerInputs = false;
    }

    /// <summary>Puts the bus in the forecourt facing the bay and drives it slowly on until the station takes it (the pop-up opens).</summary>
    public void DriveIn(StationController station)
    {
        var point = station.Transform;
        Vehicle.ResetTo(point.Position - point.Forward * 13f, point.Rotation);
        Vehicle.StartEngine();
        Vehicle.ThrottleInput = 0.35f;
        var taken = Host.RunUntil(() => station.State != StationController.Phase.Idle, 20f);
        Vehicle.ThrottleInput = 0f;
        Assert.True(taken, $"the bus never reached the stopping point of {point.Parent?.GameObject.Name}: it stands " +
            $"{Vector3.Distance(Flat(Vehicle.Transform.Position), Flat(point.Position)):0.0} m from it at {Vehicle.Speed:0.0} km/h, engine " +
            $"{(Vehicle.EngineRunning ? "on" : "off")}, station {(station.GameObject.ActiveInHierarchy ? "shown" : "hidden")}, trigger " +
            $"{(station.GetComponent<Collider>()!.Enabled ? "on" : "off")}");
        Host.RunFor(StationController.GlideSeconds + 0.1f);
    }

    /// <summary>Puts the bus well away on the drive, out of the forecourt.</summary>
    public void DriveOut(StationController station)
    {
        var point = station.Transform;
        Vehicle.ResetTo(point.Position - point.Forward * 34f, point.Rotation);
        Host.RunFor(0.3f);
    }

    public bool Click(Button? button) => button is not null && Ui.Click(button.GameObject.Name);

    public void Pay() => Assert.True(Click(Gc.payBtn), "the pay button did not take the click: " + Ui.LastClickRefusal);

    public static int Price(StationType type) => type switch
    {
        StationType.wash => StationBuilder.WashPrice,
        StationType.repair => StationBuilder.RepairPrice,
        _ => StationBuilder.FuelPrice,
    };

    public static int LiveStations() =>
        EngineObject.FindObjectsOfType<StationController>(includeInactive: true).Count(s => !s.IsDestroyed);

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
