using System.Numerics;
using Busway.Gameplay;
using Busway.Platform;
using Busway.State;
using Busway.Tests.Scenes;

namespace Busway.Tests.Gameplay;

/// <summary>
/// A shipped level of the real gameplay scene, driven to the moment the player has the bus: the objective
/// taken, the engine started. Adverts answer as <see cref="Ads"/> says. The bus is put into triggers by
/// moving it there, as a drive would.
/// </summary>
internal sealed class DriveFixture
{
    public readonly GameplaySceneFixture Scene;
    public readonly RecordingPorts Ads = new();

    public DriveFixture(int mode, int level, int coins = 1000)
    {
        Scene = new GameplaySceneFixture(mode, level);
        GameConstants.TotalCoins = coins;
        GameplayPorts.Ads = Ads;
        Scene.RunToObjective();
        Assert.True(Ui.Click(KeyboardShortcuts.ObjectiveOkButton), Ui.LastClickRefusal);
        Host.RunFor(0.3f);
        if (!LevelController.instance!.isRace)
        {
            Assert.True(Ui.Click(KeyboardShortcuts.StartEngineButton), Ui.LastClickRefusal);
            Host.RunFor(0.1f);
        }
    }

    public GameplayController Gc => Scene.Gc;
    public Platform.Testing.HeadlessHost Host => Scene.Host;
    public UiSystem Ui => Scene.Ui;
    public VehicleController Vehicle => Gc.BusVehicle!;
    public Rigidbody Body => Gc.bus!.GetComponent<Rigidbody>()!;
    public LevelController Level => LevelController.instance!;

    /// <summary>The first behaviour of that kind among the current level's objects.</summary>
    public T Find<T>() where T : Behaviour =>
        Level.GetComponentsInChildren<T>(includeInactive: true).FirstOrDefault()
        ?? throw new InvalidOperationException($"the level has no {typeof(T).Name}");

    /// <summary>Puts the bus at an object (facing its way) and runs a few physics steps.</summary>
    public void MoveBusTo(GameObject at, float frames = 6)
    {
        Vehicle.ResetTo(at.Transform.Position, at.Transform.Rotation);
        Host.RunFrames((int)frames);
    }

    /// <summary>Takes the bus well away from everything the level placed.</summary>
    public void MoveBusAway()
    {
        Vehicle.ResetTo(Level.spawnpoint!.Transform.Position + new Vector3(0f, 0f, 0f), Level.spawnpoint.Transform.Rotation);
        Host.RunFrames(6);
    }

    public bool Shown(GameObject? go) => go is { ActiveInHierarchy: true };
}
