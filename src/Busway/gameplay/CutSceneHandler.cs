using System.Collections;
using Busway.Bus;
using Busway.Platform;

namespace Busway.Gameplay;

/// <summary>
/// A trigger on the road that plays a short cut-scene (its child 0) the first time the player's bus passes:
/// the driving view, the stage targets and <see cref="beforeCutscene"/> hide for <see cref="duration"/>
/// seconds of real time, then the driving view, <see cref="afterCutscene"/> and the current stage's target
/// come back (and the route line, if it was on show). A cut-scene that ends after the level has ended gives
/// nothing back: the level's end panel stays as it is.
/// </summary>
public sealed class CutSceneHandler : Behaviour
{
    public float duration;
    public GameObject? beforeCutscene;
    public GameObject? afterCutscene;
    public bool once;

    protected override void OnTriggerEnter(Collider other)
    {
        if (once || !other.CompareTag(BusBuilder.PlayerTag)) return;
        var gc = GameplayController.instance;
        if (gc is null || gc.LevelEnded) return;
        once = true;
        beforeCutscene?.SetActive(false);
        if (LevelController.instance is { } level)
            foreach (var stage in level.innerLevel) stage.parking?.SetActive(false);
        var routeShown = gc.Path is { ActiveSelf: true };
        LevelController.ReleaseControls(gc.BusVehicle);
        gc.HideAll();
        if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(true);
        StartCoroutine(End(routeShown));
    }

    private IEnumerator End(bool routeShown)
    {
        yield return new WaitForSecondsRealtime(duration);
        if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(false);
        var gc = GameplayController.instance;
        if (gc is null || gc.LevelEnded) yield break;
        gc.ShowAll();
        if (routeShown) gc.Path?.SetActive(true);
        afterCutscene?.SetActive(true);
        LevelController.instance?.CurrentStage?.parking?.SetActive(true);
    }
}
