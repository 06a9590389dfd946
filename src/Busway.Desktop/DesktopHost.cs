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

    /// <summary>The scenes the game starts with. One line to change when the game's own start-up scene arrives.</summary>
    /// <summary>The game's scenes from the shipped content, and the autopilot on every gameplay scene with --autoplay.</summary>
    private void RegisterScenes(Engine engine)
    {
        GameScenes.RegisterAll(engine.Scenes, _content!);
        engine.Scenes.SceneLoaded += (scene, _) => LeaveOut(scene);
        if (_options.Autoplay)
            engine.Scenes.SceneLoaded += (scene, _) =>
            {
                if (scene.BuildIndex == GameplayScene.BuildIndex) new GameObject("Autopilot").AddComponent<Autopilot>();
            };
    }

    /// <summary>Loads and checks the content before the window opens; a broken file stops the start with its message.</summary>
    private bool LoadContent()
    {
        try
        {
            var root = ContentPaths.Find();
            _content = ContentSet.Load(root);
            OutsideServices.RemoteConfig.ShippedPath = Path.Combine(root, RemoteConfigService.FileName);
            return true;
        }
        catch (Exception ex) when (ex is ContentError or IOException or UnauthorizedAccessException)
        {
            Log.Error($"content: {ex.Message}");
            Fail("The game's files are damaged", $"The game's content cannot be loaded: {ex.Message}\n\nInstalling the game again should mend it.");
            return false;
        }
    }

    public int Run()
    {
        StopOnSignals();
        if (!OpenDataAndStore(out var failure)) return failure;
        if (!LoadContent()) return Program.ExitContent;
        if (!StartLevelExists()) return Program.ExitBadArguments;
        if (_options.ResetProgress)
        {
            Prefs.DeleteAll();
            Log.Info("saved progress erased (--reset-progress)");
        }
        CreateEngine();
        OpenWindow();
        return _options.BenchFrames > 0 ? Bench() : Loop();
    }

    private bool OpenDataAndStore(out int failure)
    {
        failure = Program.ExitDataFolder;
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
        try
        {
            _store = SqlitePreferenceStore.OpenInFolder(DataFolderPath);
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

    private void CreateEngine()
    {
        _engine = new Engine();
        _engine.Application.Host = this;
        _engine.Application.ScreenWidth = _options.Width;
        _engine.Application.ScreenHeight = _options.Height;
        RegisterScenes(_engine);
        if (_options.Fullscreen) GameSettings.Fullscreen = true;
        // the player's volumes, interface scale and window choice, as stored
        GameSettings.Apply();
    }

    private void OpenWindow()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        var msaa = WantMultisampling();
        SetConfigFlags(msaa ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        InitWindow(_options.Width, _options.Height, "Busway");
        _windowOpen = true;
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(640, 360);
        SetTargetFPS(_options.BenchFrames > 0 ? 0 : 60);
        FollowFullscreen();

        _resources = new GpuResources();
        _world = new WorldRenderer(_resources);
        _particles = new ParticleDrawer(_resources, _scan);
        _world.ExtraPass = _particles.Draw;
        _fonts = new FontSet();
        _painter = new UiPainter(_fonts, _resources);
        _overlays = new HostOverlays(_painter);
        foreach (var notice in _startNotices) _overlays.Notice(notice);
        _audio = new AudioPlayer();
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
        Log.Info($"window {GetScreenWidth()}x{GetScreenHeight()}, {(msaa ? "4x" : "no")} multisampling, {(IsAudioDeviceReady() ? "with" : "without")} sound");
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
            frame++;
            if (last) break;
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
        HandleHostKeys(engine.Input);
        UpdateScreenSize();
        engine.Application.SetFocus(focused);
        engine.Tick(GetFrameTime());
        _audio!.Update(engine.FindSystem<AudioSystem>());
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
    }

    private void HandleHostKeys(InputState input)
    {
        var alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        if (input.GetKeyDown(Key.F11) || (alt && input.GetKeyDown(Key.Enter))) GameSettings.Fullscreen = !GameSettings.Fullscreen;
        FollowFullscreen();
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
        _overlays!.Draw(w, h, engine.Time.UnscaledElapsed);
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
        if (_windowOpen) CloseWindow();
        _windowOpen = false;
        _store?.Dispose();
        if (_log is not null) Log.Info("Busway stopped");
        _log?.Dispose();
    }
}
