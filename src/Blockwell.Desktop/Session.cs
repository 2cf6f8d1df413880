using System.Globalization;
using System.Reflection;
using Blockwell.Engine;

namespace Blockwell.Desktop;

/// One run of the game: the log file, the random seed, the stored settings folder, the platform
/// services, the host at its start scene, the input script and the run's limits. The window and the
/// headless runner both drive it frame by frame with <see cref="Step"/>.
public sealed class Session : IDisposable
{
    readonly DesktopPlatformServices? _platform;
    readonly IPlatformServices _previousPlatform;
    readonly ScriptRunner? _script;
    readonly FrameTimeRecorder? _frameTimes;
    readonly Game.SettingsApplier? _settings;
    readonly List<string> _screenshots = new();
    readonly DataFolderLock? _folderLock;
    bool _ended, _disposed;
    SceneFileException? _sceneFailure;

    /// Sets up the run; throws <see cref="RunOptionsException"/> (bad option values), <see cref="DataFolderInUseException"/>
    /// (another running game holds the data folder), <see cref="ScriptException"/>
    /// (a bad script line) or <see cref="SceneFileException"/> (a fault in the start scene's files, already logged).
    public Session(RunOptions options)
    {
        Options = options;
        _previousPlatform = Engine.Platform.Services;
        var script = options.Script != null ? Script.Parse(options.Script, OptionFile.ReadText("--script", options.Script)) : null;
        try
        {
            if (options.ContentDir != null)
            {
                if (!Directory.Exists(options.ContentDir)) throw new RunOptionsException($"--content: no folder \"{options.ContentDir}\"");
                ContentRoot.Path = options.ContentDir;
            }
            if (options.LogFile != null) OpenLog(options.LogFile);
            if (options.Screenshot != null && !options.Headless) CheckScreenshot(options.Screenshot);

            int seed = options.Seed ?? Environment.TickCount;
            Rng.Seed(seed);
            var data = DataFolder.Choose(options.DataDir, StoredSettings.DefaultFolder(), out var dataWarning);
            if (dataWarning != null) Log.Warning(dataWarning);
            // Before anything of the folder is read: a second game on it stops here.
            _folderLock = DataFolderLock.Take(data);
            OpenSettings(data, options.DataDir != null);
            // The world of the run is the one entered next: as if it had been played last.
            if (options.World != null) StoredSettings.SetString(Game.WorldShelf.LastWorldKey, Game.WorldShelf.CleanName(options.World));
            _platform = new DesktopPlatformServices(options.Reachability);
            Engine.Platform.Services = _platform;
            LoadGameAssemblies();

            Host = new Host(Sdks.SdkRuntime.HostSystems);
            Screen.SetSize(options.Width, options.Height);
            ApplySdkOptions(options);
            var overrides = new SettingOverrides();
            if (options.ViewDistance is { } viewDistance) overrides.SetInt(Game.PlayerSettings.ViewDistance.Key, viewDistance);
            Host.SetService(overrides);
            _settings = new Game.SettingsApplier(Host);
            if (options.FrameTimes != null) _frameTimes = OpenFrameTimes(options.FrameTimes, Host);
            Scenes.LoadFailed += OnSceneFailed;
            Scenes.CheckListedFiles();
            script?.CheckScenes(Scenes.Exists, Scenes.List);
            if (options.Scene != null && !Scenes.Exists(options.Scene))
                throw new RunOptionsException($"--scene: no scene named \"{options.Scene}\" (scenes: {string.Join(", ", Scenes.List)})");
            _platform.WaitForFirstAnswer(TimeSpan.FromSeconds(2));
            if (script != null) _script = new ScriptRunner(script, Host, options.Headless, path => _screenshots.Add(path));
            Log.Info($"Blockwell: starting at scene \"{options.Scene ?? Scenes.First}\" with seed {seed.ToString(CultureInfo.InvariantCulture)}"
                + (options.Headless ? ", headless" : ""));
            if (options.Headless && options.Screenshot != null) Log.Warning("--screenshot needs a window; ignored in a headless run.");
            Scenes.Start(Host, options.Scene);
        }
        catch (Exception e)
        {
            if (e is SceneFileException) Log.Error(e.Message);   // while the log file is still open
            Dispose();
            throw;
        }
    }

    public Host Host { get; }
    public RunOptions Options { get; }

    /// 0 when the run ended normally, 1 after a script or run error, 3 after a content file error.
    public int ExitCode { get; private set; }

    /// The message of the error that ended the run, if any.
    public string? ErrorMessage { get; private set; }

    /// The window saves the frame it just drew to that PNG path (script `screenshot`, and `--screenshot` at the end).
    public event Action<string>? ScreenshotRequested;

    /// Runs one frame of realSeconds, the script and the limits; false once the run should end.
    public bool Step(double realSeconds)
    {
        if (_ended) return false;
        try { Host.Step(realSeconds); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            End(1, $"Frame {Host.Clock.FrameCount} failed: {e}");
            return false;
        }
        foreach (var path in _screenshots) ScreenshotRequested?.Invoke(path);
        _screenshots.Clear();
        CheckEnd();
        if (_ended && Options.Screenshot != null && !Options.Headless) ScreenshotRequested?.Invoke(Options.Screenshot);
        return !_ended;
    }

    void CheckEnd()
    {
        if (_sceneFailure != null) { End(3, _sceneFailure.Message); return; }
        if (_script?.Error is { } error) { End(1, error); return; }
        if (_script?.QuitRequested == true || Engine.Platform.Services.QuitRequested) { End(0, null); return; }
        string? limit = null;
        if (Options.Frames is { } frames && Host.Clock.FrameCount >= frames) limit = $"--frames {frames}";
        else if (Options.Seconds is { } seconds && Host.Clock.RealTime >= seconds - 1e-6)
            limit = $"--seconds {seconds.ToString(CultureInfo.InvariantCulture)}";
        if (limit == null) return;
        _script?.FailAtLimit(limit);
        if (_script?.Error is { } late) End(1, late);
        else End(0, null);
    }

    void End(int code, string? message)
    {
        _ended = true;
        ExitCode = code;
        ErrorMessage = message;
        if (message != null) Log.Error(message);
    }

    void OnSceneFailed(SceneFileException e) => _sceneFailure ??= e;

    static FrameTimeRecorder OpenFrameTimes(string path, Host host)
    {
        try { return new FrameTimeRecorder(path, host.Timings); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new RunOptionsException($"--frame-times: cannot write \"{path}\": {e.Message}");
        }
    }

    static void OpenLog(string path)
    {
        if (Directory.Exists(path)) throw new RunOptionsException($"--log-file: \"{path}\" is a folder, not a file");
        var log = Log.Current;   // this flow's log, which the host takes over; the opening runs on a thread of its own
        OptionFile.Within("--log-file", path, "could not be opened for writing", OptionFile.Patience, () => { log.OpenFile(path); return true; });
    }

    // Found out before the run, not when the picture is taken at its end.
    static void CheckScreenshot(string path)
    {
        if (Directory.Exists(path)) throw new RunOptionsException($"--screenshot: \"{path}\" is a folder, not a file");
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder) && DataFolder.Prepare(folder, out _) is { } problem)
            throw new RunOptionsException($"--screenshot: {problem}");
    }

    static void OpenSettings(string folder, bool named)
    {
        try { StoredSettings.Open(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder was checked a moment ago; it changed under the program.
            throw new RunOptionsException($"{(named ? "--data-dir" : "the data folder")}: cannot use \"{folder}\" ({e.Message})");
        }
    }

    /// The loader finds component types in loaded assemblies; the game's and the SDKs' are loaded here by name.
    internal static void LoadGameAssemblies()
    {
        foreach (var name in new[] { "Blockwell.Sdks", "Blockwell.Game" })
        {
            try { Assembly.Load(name); }
            catch (FileNotFoundException) { Log.Warning($"Assembly {name} is not in this build; its components cannot be loaded."); }
        }
    }

    /// The SDK stand-ins' options for this run's host: the ad simulation file (`--ads-sim`) and the remote
    /// configuration address (`--remote-config`).
    static void ApplySdkOptions(RunOptions options)
    {
        if (options.AdsSim != null)
        {
            var text = OptionFile.ReadText("--ads-sim", options.AdsSim);
            try { Sdks.Vexad.AdSimulation.LoadText(text, options.AdsSim); }
            catch (InvalidDataException e) { throw new RunOptionsException("--ads-sim: " + e.Message); }
        }
        Sdks.Zentrix.ZentrixSettings.Address = options.RemoteConfig;
    }

    /// Saves the stored settings, closes the log, gives the platform services back and lets the data folder go.
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Scenes.LoadFailed -= OnSceneFailed;
        _script?.Dispose();
        _frameTimes?.Dispose();   // the last frame's row, while its world is still there
        _settings?.Dispose();
        Host?.Dispose();   // null when setting up failed before the host was made
        StoredSettings.Save();
        _platform?.Dispose();
        Engine.Platform.Services = _previousPlatform;
        if (Options.LogFile != null) Log.CloseFile();
        _folderLock?.Dispose();   // last: the world and the settings are written
    }
}
