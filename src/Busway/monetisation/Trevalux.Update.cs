using System.Collections;
using System.Globalization;
using Busway.Platform;

namespace Busway.Monetisation;

/// <summary>
/// The in-app update flow, at most once per launch. It goes on only when an update is offered; app-open adverts
/// are paused while the player answers, and the pause is lifted whatever the answer (accepted, declined,
/// failed). On the desktop nothing is downloaded, installed or restarted: an accepted update only tells the
/// player where the new version comes from.
/// </summary>
public sealed partial class Trevalux
{
    public Coroutine? UpdateCheckCoroutine;
    private bool _updateChecked;

    public void startCheckingForAnUpdate()
    {
        if (_updateChecked) return;
        _updateChecked = true;
        UpdateCheckCoroutine = StartCoroutine(UpdateFlow());
    }

    private IEnumerator UpdateFlow()
    {
        var service = OutsideServices.Update;
        yield return null; // the check answers on a later frame
        var info = service.Check(out var error);
        if (info is null)
        {
            log("App Update Check Failed with Error: " + error);
            yield break;
        }
        if (!info.Offered)
        {
            log("No App Update is offered.");
            yield break;
        }
        log(string.Create(CultureInfo.InvariantCulture,
            $"App Update Check is Successful.Starting Update Logic with Staneless Days: {info.StalenessDays} and Priroty: {info.Priority}"));
        log("App Update Started.");
        pauseOpenAdsTemporarily();
        yield return new WaitForSecondsRealtime(service.AnswerAfterSeconds);
        switch (service.Answer)
        {
            case UpdateAnswer.Accepted:
                log("App Update Finished.");
                Log.Info("update: a new version is available; install it the way this game was installed (nothing is downloaded or restarted here)");
                break;
            case UpdateAnswer.Declined:
                log("App Update declined.");
                break;
            default:
                log("Update Failed with Error: simulated");
                break;
        }
        // the pause ends on every answer: a decline must not leave app-open adverts paused for the launch
        enableOpenAdsWhichWereTemporarilyPaused();
        UpdateCheckCoroutine = null;
    }
}
