using System.Collections;
using System.Numerics;
using Busway.Bus;
using Busway.Platform;
using Busway.World;

namespace Busway.Gameplay;

/// <summary>
/// A race's finish line, or a crash zone beside the road on an ordinary level. On a race it keeps the race
/// position ("1/2" white, "2/2" red, by who is nearer the line) and the first bus across decides: the player
/// wins at once; the rival wins after the lost-race cut-scene (real time). A crash zone wrecks the bus and
/// fails the level 2 s of real time later. The first arrival disarms the trigger, and nothing happens once the
/// level has ended (whatever ended it), so a late entry, a second entry or a cut-scene finishing after the
/// level was decided changes neither the screen nor the progress.
/// </summary>
public sealed class LevelFailScript : Behaviour
{
    public const string RivalTag = "BusAI";
    public const string CrashFail = "Bus Got Crashed";
    public const string LostRaceFail = "You Lost the Race!";
    public const string FirstPlace = "1/2";
    public const string SecondPlace = "2/2";

    /// <summary>The rival bus of a race (null on a crash zone).</summary>
    public GameObject? busAI;

    public float busAIDistance;
    public float playerDistance;

    /// <summary>The driving camera, hidden during the lost-race cut-scene.</summary>
    public GameObject? vehicleCamera;

    private bool _decided;
    private int _shownPlace;

    /// <summary>True once a bus has reached this trigger (it acts no more).</summary>
    public bool Decided => _decided;

    /// <summary>The race panel's arrows: up while leading, down while behind (a cue besides the figure's colour).</summary>
    public const string LeadCue = "RacePositionLead", BehindCue = "RacePositionBehind";

    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color White = new(1f, 1f, 1f, 1f);

    protected override void Update()
    {
        if (busAI is null) return;
        var gc = GameplayController.instance;
        if (gc?.bus is null) return;
        var at = Transform.Position;
        busAIDistance = Vector3.Distance(busAI.Transform.Position, at);
        playerDistance = Vector3.Distance(gc.bus.Transform.Position, at);
        var place = playerDistance > busAIDistance ? 2 : 1;
        if (place == _shownPlace || gc.racePositionText is not { } label) return;
        _shownPlace = place;
        label.text = place == 2 ? SecondPlace : FirstPlace;
        label.Color = place == 2 ? Red : White;
        if (gc.racePosition is { } panel)
        {
            panel.Transform.Find(LeadCue)?.GameObject.SetActive(place == 1);
            panel.Transform.Find(BehindCue)?.GameObject.SetActive(place == 2);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_decided) return;
        var gc = GameplayController.instance;
        if (gc is null || gc.LevelEnded) return;
        var level = LevelController.instance;
        if (other.CompareTag(BusBuilder.PlayerTag))
        {
            _decided = true;
            if (level is { isRace: true })
            {
                gc.racePosition?.SetActive(false);
                gc.LevelComplete();
                level.busAI?.SetActive(false);
                return;
            }
            SoundManager.instance?.BusSound(SoundManager.instance.hit);
            if (gc.bus?.GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = true;
            StartCoroutine(FailAfterCrash());
        }
        else if (other.CompareTag(RivalTag) && level is { isRace: true })
        {
            _decided = true;
            StartCoroutine(LoseRace(gc, level));
        }
    }

    private static IEnumerator FailAfterCrash()
    {
        yield return new WaitForSecondsRealtime(2f);
        var gc = GameplayController.instance;
        if (gc is null || gc.LevelEnded) yield break;
        if (gc.failTxt is not null) gc.failTxt.text = CrashFail;
        gc.LevelFail();
    }

    private IEnumerator LoseRace(GameplayController gc, LevelController level)
    {
        if (gc.failTxt is not null) gc.failTxt.text = LostRaceFail;
        gc.racePosition?.SetActive(false);
        if (gc.bus?.GetComponent<Rigidbody>() is { } rb)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.IsKinematic = true;    // it stays where the cut-scene shows it
        }
        LevelController.ReleaseControls(gc.BusVehicle);
        level.busAI?.SetActive(false);
        if (level.busFailPos is { } pos && gc.bus is not null)
        {
            if (gc.BusVehicle is { } v) v.ResetTo(pos.Transform.Position, pos.Transform.Rotation);
            else gc.bus.Transform.SetPositionAndRotation(pos.Transform.Position, pos.Transform.Rotation);
        }
        gc.busCanvas?.SetActive(false);
        (vehicleCamera ?? gc.busCamera)?.SetActive(false);
        var cut = level.failCutscene;
        cut?.SetActive(true);
        var seconds = (int)(cut?.GetComponent<PlayableDirector>()?.Duration ?? 0f);
        yield return new WaitForSecondsRealtime(seconds);
        cut?.SetActive(false);
        if (!gc.LevelEnded) gc.LevelFail();
    }
}
