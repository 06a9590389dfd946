using Busway.Bus;
using Busway.Platform;

namespace Busway.Gameplay;

/// <summary>
/// A toll booth or fee gate across the road. When the player's bus drives in it plays its enter clip (if it
/// has animations) and, once per scene, asks its fee through the gameplay controller, which holds the bus
/// until the fee is paid or a video watched and then calls <see cref="Open"/> to lift the arm. A second pass
/// asks nothing; the fee is never asked once the level has ended. The clips are the gate's own
/// <see cref="Animation"/> component's, by name.
/// </summary>
public sealed class TriggerHandler : Behaviour
{
    /// <summary>The fee has been asked; never cleared.</summary>
    public bool once;

    /// <summary>This gate asks a fee; without it the gate only plays its animations.</summary>
    public bool payToll = true;

    /// <summary>The last fee drawn.</summary>
    public int randomTollAmount;

    public bool playAnimation;
    public string enterAnimation = "";
    public string exitAnimation = "";

    /// <summary>The clip that lifts the arm once the fee is paid (played by <see cref="Open"/>).</summary>
    public string openAnimation = "";

    /// <summary>The gate's name on the map ("Toll Booth"), named in the report's list of payments; may be empty.</summary>
    public string placeName = "";

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(BusBuilder.PlayerTag)) return;
        Log.Debug("Player In");
        if (playAnimation) PlayClip(enterAnimation);
        if (!payToll || once) return;
        var gc = GameplayController.instance;
        if (gc is null || gc.LevelEnded) return;
        once = true;
        gc.AskToll(GameObject);
        randomTollAmount = gc.tollAmount;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(BusBuilder.PlayerTag)) return;
        Log.Debug("Player Out");
        if (playAnimation) PlayClip(exitAnimation);
    }

    /// <summary>Lifts the arm: the gate's open clip.</summary>
    public void Open() => PlayClip(openAnimation);

    private void PlayClip(string clip)
    {
        if (string.IsNullOrEmpty(clip)) return;
        GetComponent<Animation>()?.Play(clip);
    }
}
