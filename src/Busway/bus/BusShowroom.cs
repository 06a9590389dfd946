using System.Numerics;
using Busway.Platform;

namespace Busway.Bus;

/// <summary>
/// Quick ways to put the catalogue's buses in a scene for a look: a line-up of showroom buses side by
/// side (kinematic, no live cameras), and one drivable bus that reads the driving keys and the pad.
/// </summary>
public static class BusShowroom
{
    /// <summary>Builds every bus as a showroom bus, side by side along +x from <paramref name="origin"/>, facing +z.</summary>
    public static List<GameObject> LineUp(BusCatalog catalog, Vector3 origin, float spacing = 5f)
    {
        var buses = new List<GameObject>(catalog.Count);
        for (var i = 0; i < catalog.Count; i++)
        {
            var bus = BusBuilder.CreatePrefab(catalog[i], i, BusRole.Showroom).Instantiate();
            bus.Transform.Position = origin + new Vector3(i * spacing, 0f, 0f);
            buses.Add(bus);
        }
        return buses;
    }

    /// <summary>Builds one drivable bus at a place, engine running, driven from the keyboard and pad.</summary>
    public static GameObject TestDrive(BusCatalog catalog, int index, Vector3 position, Quaternion rotation)
    {
        var bus = BusBuilder.CreatePrefab(catalog[index], index).Instantiate();
        var vehicle = bus.GetComponent<VehicleController>()!;
        vehicle.ResetTo(position, rotation);
        vehicle.StartEngine();
        bus.AddComponent<BusKeyboardDriver>();
        return bus;
    }
}

/// <summary>Feeds the driving keys and the pad into the player's controls every frame (the player's keys); the engine key starts or stops the engine.</summary>
public sealed class BusKeyboardDriver : Behaviour
{
    protected override void Update()
    {
        var input = Engine.Current.Input;
        var controls = VehicleInputs.Current;
        controls.Keys = State.KeyBindings.Driving;
        controls.ReadKeyboardAndPad(input);
        if (State.KeyBindings.Pressed(input, State.GameAction.StartEngine) && GetComponent<VehicleController>() is { } v) v.EngineRunning = !v.EngineRunning;
    }
}
