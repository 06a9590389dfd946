using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Busway.Desktop.Audio;
using Busway.Desktop.Rendering;
using Busway.Desktop.Ui;
using Busway.Content;
using Busway.Gameplay;
using Busway.Monetisation;
using Busway.Platform;
using Busway.Scenes;
using Busway.State;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Busway.Desktop;

/// <summary>
/// The desktop host: opens the player's data folder, log and preference store, installs the system
/// clock and a time-seeded random source, creates the engine and registers the scenes, opens the
/// window and runs the loop — input into the engine, one engine tick of real frame time, sound, then
/// the 3D world, the UI and the host's overlays. It ends when the window is closed, the game quits, or
/// the frames asked for on the command line are drawn (saving the picture when asked). Links go to
/// xdg-open as one argument, never through a shell.
/// </summary>
public sealed partial class DesktopHost : IApplicationHost, IDisposable
{
    private const int WarmUpFrames = 30;

    private readonly HostOptions _options;
    private readonly List<UiDrawCommand> _commands = new(512);
    private LogSinks? _log;
    private SqlitePreferenceStore? _store;
    private Engine? _engine;
    private ContentSet? _content;
    private GpuResources? _resources;
    private WorldRenderer? _world;
    private ParticleDrawer? _particles;
    private readonly SceneScan _scan = new();
    private FontSet? _fonts;
    private UiPainter? _painter;
    private HostOverlays? _overlays;
    private AudioPlayer? _audio;
    private InputMapper? _input;
    private bool _windowOpen;
    private bool _multisampling;
    private volatile bool _quit;
    private readonly List<PosixSignalRegistration> _signals = new();
    private bool _everFocused;
    private readonly List<string> _startNotices = new();
    private bool _saidWriteFailure;

    public DesktopHost(HostOptions options) => _options = options;

    /// <summary>The command line, for the game's start-up (remote configuration file, autoplay).</summary>
    public HostOptions Options => _options;

    /// <summary>Why the game could not start (said on stderr and in the log already), for the error window; null when it started.</summary>
    public (string Title, string Message)? StartFailure { get; private set; }

    /// <summary>The player's data folder, once <see cref="Run"/> has opened it.</summary>
    public string? DataFolderPath { get; private set; }

    /// <summary>The scenes made from the content, the autopilot on every gameplay scene with --autoplay, the bus placer with --place.</summary>
    private void RegisterContentScenes(Engine engine)
    {
        GameScenes.RegisterWithContent(engine.Scenes, _content!);
        engine.Scenes.SceneLoaded += (scene, _) => LeaveOut(scene);
        if (_options.Autoplay)
            engine.Scenes.SceneLoaded += (scene, _) =>
            {
                if (scene.BuildIndex == GameplayScene.BuildIndex) new GameObject("Autopilot").AddComponent<Autopilot>();
            };
        if (_options.Place is { } place)
            engine.Scenes.SceneLoaded += (scene, _) =>
            {
                if (scene.BuildIndex == GameplayScene.BuildIndex) new GameObject("Bus Placer").AddComponent<BusPlacer>().At = place;
            };
    }

    /// <summary>
    /// Starts reading and checking the content on a worker thread, so the window opens meanwhile; the content is
    /// awaited by <see cref="FinishContent"/>. False (with the failure said) when the content folder is not found.
    /// </summary>
    private bool BeginContent()
    {
        try
        {
            var root = ContentPaths.Find();
            OutsideServices.RemoteConfig.ShippedPath = Path.Combine(root, RemoteConfigService.FileName);
            _contentLoad = Task.Run(() => ContentSet.Load(root));
            return true;
        }
        catch (Exception ex) when (ex is ContentError or IOException or UnauthorizedAccessException)
        {
            ContentFailed(ex);
            return false;
        }
    }

    /// <summary>Waits for the content; a broken file stops the start with its message.</summary>
    private bool FinishContent()
    {
        if (_content is not null) return true;
        try
        {
            _content = _contentLoad!.GetAwaiter().GetResult();
            StartupTimeline.Mark("content");
            return true;
        }
        catch (Exception ex) when (ex is ContentError or IOException or UnauthorizedAccessException)
        {
            ContentFailed(ex);
            return false;
        }
    }

    private void ContentFailed(Exception ex)
    {
        Log.Error($"content: {ex.Message}");
        Fail("The game's files are damaged", $"The game's content cannot be loaded: {ex.Message}\n\nInstalling the game again should mend it.");
    }

    /// <summary>After the first frame: the content is there (else the start fails) and the scenes made from it registered.</summary>
    private bool ContentScenesReady()
    {
        if (_contentScenesRegistered) return true;
        if (!FinishContent()) return false;
        RegisterContentScenes(_engine!);
        _contentScenesRegistered = true;
        return true;
    }

    private Task<ContentSet>? _contentLoad;
    private bool _contentScenesRegistered;

    public int Run()
    {
        StopOnSignals();
        if (!BeginContent()) return Program.ExitContent;
        if (!OpenDataFolder()) return Program.ExitDataFolder;
        // the store opens on a worker while the window opens here; the content is read on another
        BeginStore();
        // a level asked for on the command line is checked against the content before anything is stored
        if (_options.StartLevel is not null && (!FinishContent() || !StartLevelExists()))
            return _content is null ? Program.ExitContent : Program.ExitBadArguments;
        OpenWindowFrame();
        if (!FinishStore(out var failure)) return failure;
        StartupTimeline.Mark("store");
        if (_options.ResetProgress)
        {
            Prefs.DeleteAll();
            Log.Info("saved progress erased (--reset-progress)");
        }
        CreateEngine();
        StartupTimeline.Mark("engine");
        PrepareWindow();
        if (_options.BenchFrames == 0) return Loop();
        if (!ContentScenesReady()) return Program.ExitContent;
        OpenAudio();
        return Bench();
    }

    /// <summary>The data folder, the log and the analytics file in it, the clock and the random source.</summary>
    private bool OpenDataFolder()
    {
        try
        {
            DataFolderPath = DataFolder.Resolve(_options.DataDir);
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"Busway: cannot use the data folder: {ex.Message}");
            Fail("Busway cannot start", $"The folder for saved progress cannot be used: {ex.Message}");
            return false;
        }
        _log = new LogSinks(DataFolderPath);
        OutsideServices.Analytics = AnalyticsLog.InFolder(DataFolderPath);
        Log.Info($"Busway starting; data folder {DataFolderPath}");
        GameClock.Current = new SystemClock();
        GameRandom.Current = new GameRandom(unchecked((int)DateTime.UtcNow.Ticks ^ Environment.ProcessId));
        return true;
    }

    private Task<SqlitePreferenceStore>? _storeOpen;

    /// <summary>Starts opening (and checking) the preference store on a worker thread.</summary>
    private void BeginStore()
    {
        var folder = DataFolderPath!;
        _storeOpen = Task.Run(() => SqlitePreferenceStore.OpenInFolder(folder));
    }

    /// <summary>Waits for the store; a store that cannot be opened stops the start with the reason and its exit code.</summary>
    private bool FinishStore(out int failure)
    {
        failure = Program.ExitStore;
        try
        {
            _store = _storeOpen!.GetAwaiter().GetResult();
        }
        catch (StoreInUseException ex)
        {
            Log.Error($"the saved progress in {DataFolderPath} cannot be opened: {ex.Message}");
            Fail("Busway is already running", $"Another copy of the game is running and holds the saved progress in {DataFolderPath}. Switch to it, or close it and start again.");
            failure = Program.ExitAlreadyRunning;
            return false;
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Log.Error($"the saved progress in {DataFolderPath} cannot be opened: {ex.Message}");
            Fail("Busway cannot start", $"The saved progress in {DataFolderPath} cannot be opened: {ex.Message}");
            failure = Program.ExitStore;
            return false;
        }
        Prefs.Store = _store;
        if (_store.RecoveryMessage is not null) _startNotices.Add(_store.RecoveryMessage);
        if (_store.CannotSaveMessage is { } cannotSave) _startNotices.Add(cannotSave);
        OutsideServices.RemoteConfig.DataFolder = DataFolderPath;
        OutsideServices.RemoteConfig.FilePath = _options.RemoteConfig;
        if (_options.RemoteConfig is { } rc && !File.Exists(rc))
            Log.Warning($"remote settings: {rc} does not exist; the defaults stay");
        return true;
    }

    /// <summary>--level names a level the content has; else it is refused as a bad command line, before anything is stored.</summary>
    private bool StartLevelExists()
    {
        if (_options.StartLevel is not { } start) return true;
        var count = MainMenuScene.LevelCount(_content!, start.Mode);
        if (start.Level < count) return true;
        Console.Error.WriteLine($"Busway: --level {start.Mode}:{start.Level}: mode {start.Mode} has {count} levels, LEVEL 0-{count - 1}");
        Console.Error.WriteLine("Run 'Busway --help' to see the options.");
        return false;
    }

    /// <summary>
    /// SIGTERM and SIGINT (a session ending, Ctrl+C) end the game after the frame in progress, as closing
    /// the window does: every write is already committed, the store and the log are closed, and the exit
    /// code is 0.
    /// </summary>
    private void StopOnSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
            _signals.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                if (!_quit) Log.Info($"{context.Signal} received; stopping");
                _quit = true;
            }));
    }

    private void Fail(string title, string message) => StartFailure = (title, message);

    /// <summary>The window's first size: the command line's, else the size the player left it at, else the default.</summary>
    private (int Width, int Height) StartSize() =>
        !_options.SizeGiven && GameSettings.WindowSize is { } remembered ? remembered : (_options.Width, _options.Height);

    private void CreateEngine()
    {
        _engine = new Engine();
        _engine.Application.Host = this;
        // the store is open by now: the remembered window size is known
        var (width, height) = StartSize();
        _engine.Application.ScreenWidth = width;
        _engine.Application.ScreenHeight = height;
        _engine.Application.Orientation = ApplicationState.OrientationOf(width, height);
        _engine.Application.DataFolder = DataFolderPath;
        WatchStartupScenes(_engine);
        GameScenes.RegisterStartup(_engine.Scenes);
        if (_content is not null) ContentScenesReady();
        if (_options.Fullscreen) GameSettings.Fullscreen = true;
        // the player's volumes, interface scale and window choice, as stored
        GameSettings.Apply();
    }

    /// <summary>Opens the window (it shows at once); the drawing and the first scene come in <see cref="PrepareWindow"/>.</summary>
    private void OpenWindowFrame()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        var msaa = _multisampling = WantMultisampling();
        SetConfigFlags(msaa ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        // the store is still opening: the window opens at the asked size and takes a remembered one once the store is read
        InitWindow(_options.Width, _options.Height, "Busway");
        _windowOpen = true;
        FitOnMonitor();
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(GameSettings.MinWindowWidth, GameSettings.MinWindowHeight);
        SetTargetFPS(_options.BenchFrames > 0 ? 0 : 60);
        StartupTimeline.Mark("window");
    }

    /// <summary>The renderer, the fonts, the input and the first scene, once the engine is made.</summary>
    private void PrepareWindow()
    {
        var (width, height) = StartSize();
        if (width != GetScreenWidth() || height != GetScreenHeight())
        {
            SetWindowSize(width, height);
            FitOnMonitor();
        }
        FollowFrameCap();
        FollowFullscreen();

        _resources = new GpuResources();
        _world = new WorldRenderer(_resources);
        _particles = new ParticleDrawer(_resources, _scan);
        _world.ExtraPass = _particles.Draw;
        StartupTimeline.Mark("renderer");
        _fonts = new FontSet();
        StartupTimeline.Mark("fonts");
        _painter = new UiPainter(_fonts, _resources);
        _overlays = new HostOverlays(_painter);
        foreach (var notice in _startNotices) _overlays.Notice(notice);
        _input = new InputMapper();

        var ui = _engine!.GetSystem<UiSystem>();
        ui.TextMeasurer = _painter.MeasureText;
        UpdateScreenSize();
        if (_options.StartLevel is { } start)
        {
            Prefs.SetInt(GameConstants.currentMode, start.Mode);
            Prefs.SetInt(GameConstants.currentLevel, start.Level);
            // no splash: make the facade the splash would have started
            new GameObject("Trevalux").AddComponent<Trevalux>().initTrevalux(0, 1, false);
            _engine.Scenes.LoadScene(GameplayScene.BuildIndex);
        }
        else _engine.Scenes.LoadScene(0);
        StartupTimeline.Mark("first scene");
    }

    /// <summary>The sound device, opened once the first frame is up (the splash makes no sound).</summary>
    private void OpenAudio()
    {
        if (_audio is not null) return;
        _audio = new AudioPlayer();
        StartupTimeline.Mark("audio");
        Log.Info($"window {GetScreenWidth()}x{GetScreenHeight()}, {(_multisampling ? "4x" : "no")} multisampling, {(_audio.Ready ? "with" : "without")} sound");
    }

    /// <summary>
    /// 4x multisampling smooths edges but nearly doubles the frame time when there is no graphics card and the
    /// CPU draws (Mesa's llvmpipe, as under Xvfb). It is used when a GPU device node exists and software GL is
    /// not forced; BUSWAY_MSAA=1 or 0 decides it outright.
    /// </summary>
    public static bool WantMultisampling()
    {
        var forced = Environment.GetEnvironmentVariable("BUSWAY_MSAA");
        if (forced == "1") return true;
        if (forced == "0") return false;
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return false;
        try
        {
            if (Directory.Exists("/dev/dri") && Directory.EnumerateFiles("/dev/dri", "renderD*").Any()) return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // unreadable: treat as no device
        }
        return File.Exists("/dev/nvidia0");
    }

    private int Loop()
    {
        var frame = 0;
        while (!_quit)
        {
            if (WindowShouldClose())
            {
                Log.Info("window closed");
                break;
            }
            Step();
            var last = _options.Frames > 0 && frame + 1 >= _options.Frames;
            if (!Draw(last && _options.Screenshot is not null)) return Program.ExitFailure;
            if (frame == 0) FirstFramePresented();
            if (!ContentScenesReady()) return Program.ExitContent;
            frame++;
            if (last || ProbeDone()) break;
        }
        return Program.ExitOk;
    }

    private void Step()
    {
        Mark(0);
        var engine = _engine!;
        var focused = IsWindowFocused() && !IsWindowMinimized();
        if (focused) _everFocused = true;
        // without a window manager (Xvfb) the window is never focused: count it as focused until it once was
        focused |= !_everFocused;
        _input!.Fill(engine.Input, focused);
        ProbeKey(engine.Input);
        HandleHostKeys(engine.Input);
        UpdateScreenSize();
        engine.Application.SetFocus(focused);
        engine.Tick(GetFrameTime());
        _audio?.Update(engine.FindSystem<AudioSystem>());
        SayFirstWriteFailure();
    }

    /// <summary>The first write that does not reach the disk is said on screen, as a read-only store is at start.</summary>
    private void SayFirstWriteFailure()
    {
        if (_saidWriteFailure || _store is not { WriteFailures: > 0 } store) return;
        _saidWriteFailure = true;
        if (store.CannotSaveMessage is { } text) _overlays!.Notice(text);
    }

    private void UpdateScreenSize()
    {
        _engine!.Application.ScreenWidth = Math.Max(1, GetScreenWidth());
        _engine.Application.ScreenHeight = Math.Max(1, GetScreenHeight());
        _engine.Application.Orientation = ApplicationState.OrientationOf(_engine.Application.ScreenWidth, _engine.Application.ScreenHeight);
    }

    private void HandleHostKeys(InputState input)
    {
        var alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        if (input.GetKeyDown(Key.F11) || (alt && input.GetKeyDown(Key.Enter))) GameSettings.Fullscreen = !GameSettings.Fullscreen;
        FollowFullscreen();
        FollowFrameCap();
        RememberWindowSize();
    }

    /// <summary>A remembered size from a larger screen than this one is shrunk to fit it.</summary>
    private static void FitOnMonitor()
    {
        var monitor = GetCurrentMonitor();
        int mw = GetMonitorWidth(monitor), mh = GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0 || (GetScreenWidth() <= mw && GetScreenHeight() <= mh)) return;
        SetWindowSize(Math.Max(GameSettings.MinWindowWidth, Math.Min(GetScreenWidth(), mw)), Math.Max(GameSettings.MinWindowHeight, Math.Min(GetScreenHeight(), mh)));
    }

    private int _frameCap = -1;

    /// <summary>Draws at most the player's frame cap a second (real time), changed the frame it is chosen; a bench run is always uncapped.</summary>
    private void FollowFrameCap()
    {
        var want = _options.BenchFrames > 0 ? 0 : _engine!.Application.FrameCap;
        if (want == _frameCap) return;
        _frameCap = want;
        SetTargetFPS(want);
        Log.Info(want == 0 ? "frames: uncapped" : $"frames: at most {want} a second");
    }

    /// <summary>A window the player resized (not full screen) is stored, so the next start opens at that size.</summary>
    private void RememberWindowSize()
    {
        if (!IsWindowResized() || _fullscreen || IsWindowState(ConfigFlags.MaximizedWindow) || _options.BenchFrames > 0) return;
        GameSettings.WindowSize = (GetScreenWidth(), GetScreenHeight());
    }

    private bool _fullscreen;

    /// <summary>Puts the window in or out of full screen when the game's wish (the stored setting) changed.</summary>
    private void FollowFullscreen()
    {
        var want = _engine!.Application.Fullscreen;
        if (want == _fullscreen) return;
        _fullscreen = want;
        ToggleBorderlessWindowed();
    }

    /// <summary>Draws one frame; with <paramref name="capture"/>, saves it to the screenshot file first. False when saving failed.</summary>
    private bool Draw(bool capture)
    {
        var engine = _engine!;
        var world = engine.GetSystem<RenderWorld>();
        var scene = engine.Scenes.ActiveScene;
        _scan.Update(engine);
        Mark(1);
        _world!.RenderTargets(world, scene);
        Mark(2);
        BeginDrawing();
        var w = GetScreenWidth();
        var h = GetScreenHeight();
        _world.RenderMain(world, scene, w, h);
        Mark(3);
        _painter!.DrawMinimaps(_scan.Minimaps, w, h);
        Mark(4);
        engine.GetSystem<UiSystem>().BuildDrawList(w, h, _commands);
        _painter.Draw(_commands);
        // the controls hint waits while a full-screen advert covers the window (it would show through it)
        var covered = (engine.FindSystem<AdNetworkA>()?.IsShowingFullScreen ?? false) || (engine.FindSystem<AdNetworkB>()?.IsShowingFullScreen ?? false);
        _overlays!.Draw(w, h, engine.Time.UnscaledElapsed, covered);
        var ok = true;
        if (capture) ok = SaveScreenshot(_options.Screenshot!);
        else if (IsKeyPressed(KeyboardKey.F12))
        {
            // the player's own picture of the moment, kept in the data folder
            var name = $"busway-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png";
            if (SaveScreenshot(Path.Combine(DataFolderPath!, "screenshots", name))) _overlays.Toast("Picture saved: screenshots/" + name);
        }
        Mark(5);
        EndDrawing();
        Mark(6);
        return ok;
    }

    private static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot: cannot make the folder for {full}: {ex.Message}");
            return false;
        }
        var image = LoadImageFromScreen();
        var saved = ExportImage(image, full);
        UnloadImage(image);
        if (saved && File.Exists(full))
        {
            Log.Info($"screenshot saved to {full}");
            return true;
        }
        Log.Error($"screenshot: could not write {full}");
        return false;
    }

    // ----- IApplicationHost -----

    void IApplicationHost.Quit() => _quit = true;

    void IApplicationHost.OpenUrl(Uri url)
    {
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(url.AbsoluteUri);
        try
        {
            using var p = Process.Start(psi);
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException)
        {
            Log.Warning($"application: could not open {url.Host} in the browser: {ex.Message}");
        }
    }

    public void Dispose()
    {
        foreach (var signal in _signals) signal.Dispose();
        _signals.Clear();
        _audio?.Dispose();
        _input?.Dispose();
        _world?.Dispose();
        _fonts?.Dispose();
        _resources?.Dispose();
        // a start that failed with the window open leaves it to the message window (Program shows it next)
        if (_windowOpen && StartFailure is null) CloseWindow();
        _windowOpen = false;
        _store?.Dispose();
        if (_log is not null) Log.Info("Busway stopped");
        _log?.Dispose();
    }
}
