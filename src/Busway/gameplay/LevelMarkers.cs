using Busway.Platform;

namespace Busway.Gameplay;

/// <summary>A marker that registers its position object with the gameplay controller when it starts: the player's or the destination's.</summary>
public sealed class Pointer : Behaviour
{
    public bool player;
    public bool destination;

    protected override void Start()
    {
        var gc = GameplayController.instance;
        if (gc is null) return;
        if (player) gc.playerLoc = Transform;
        if (destination) gc.destination = Transform;
    }
}

/// <summary>A diagnostic on a pop-up: it logs when the pop-up shows and when it closes.</summary>
#pragma warning disable IDE1006 // the designer's name
public sealed class popupCheck : Behaviour
#pragma warning restore IDE1006
{
    protected override void OnEnable() => Log.Error("Popup Show");

    protected override void OnDisable() => Log.Error("Popup Close");
}
