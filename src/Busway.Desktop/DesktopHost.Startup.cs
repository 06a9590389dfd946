using Busway.Platform;
using Busway.Scenes;

namespace Busway.Desktop;

/// <summary>
/// The start-up's last phases: the first frame presented (the phase line goes to the log then) and, with
/// --startup-probe, the moment the main menu answers a key. The probe taps Tab into the game's input every
/// frame from the first on; the menu has answered on the first frame its keyboard selection is set, and the
/// game then ends. A probe whose menu never answers gives up after <see cref="ProbeLimitSeconds"/> of real time.
/// </summary>
public sealed partial class DesktopHost
{
    private const double ProbeLimitSeconds = 60;
    private bool _menuAnswered;

    /// <summary>The first scenes' loads are phases of the start-up too (the splash, then the menu or the level).</summary>
    private void WatchStartupScenes(Engine engine)
    {
        var seen = 0;
        engine.Scenes.SceneLoaded += (scene, _) =>
        {
            if (seen++ < 2) StartupTimeline.Mark("scene " + scene.Name);
        };
    }

    private void FirstFramePresented()
    {
        StartupTimeline.Mark("first frame");
        Rendering.GpuTexture.WarmDriverMipmaps();
        OpenAudio();
        StartupTimeline.LogOnce();
    }

    private void ProbeKey(InputState input)
    {
        if (_options.StartupProbe && !_menuAnswered) input.TapKey(Key.Tab);
    }

    /// <summary>With the probe on: true once the menu has answered (or the probe gave up), and the loop ends.</summary>
    private bool ProbeDone()
    {
        if (!_options.StartupProbe) return false;
        var engine = _engine!;
        if (engine.Scenes.ActiveScene.BuildIndex == MainMenuScene.BuildIndex && engine.GetSystem<UiSystem>().KeyboardSelection is not null)
        {
            _menuAnswered = true;
            StartupTimeline.Mark("menu answers");
            Log.Info(StartupTimeline.Describe());
            return true;
        }
        if (StartupTimeline.Now < ProbeLimitSeconds * 1000) return false;
        Console.WriteLine($"startup: the main menu did not answer a key within {ProbeLimitSeconds:0} s");
        return true;
    }
}
