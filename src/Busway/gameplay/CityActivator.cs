using System.Collections;
using Busway.Platform;

namespace Busway.Gameplay;

/// <summary>
/// Sits in an environment scene: shows <see cref="Env"/> at once and, 2 s of real time later, makes the scene
/// named <see cref="SceneName"/> the active scene so that its own lighting and fog apply. When the scene is no
/// longer loaded by then (the player has already left the level) it does nothing.
/// </summary>
public sealed class CityActivator : Behaviour
{
    public string SceneName = "";
    public GameObject? Env;

    protected override void Awake() => Env?.SetActive(true);

    protected override void Start() => StartCoroutine(Activate());

    private IEnumerator Activate()
    {
        yield return new WaitForSecondsRealtime(2f);
        var scene = SceneManager.GetSceneByName(SceneName);
        if (scene is not { IsLoaded: true })
        {
            Log.Info($"environment '{SceneName}' is no longer loaded; its lighting is not applied");
            yield break;
        }
        SceneManager.SetActiveScene(scene);
    }
}
