using System.Collections.Concurrent;
using Blockwell.Desktop.AudioOut;
using Blockwell.Desktop.Graphics;
using Blockwell.Desktop.InputMapping;
using Blockwell.Engine;
using Blockwell.Game;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Camera = Blockwell.Engine.Camera;

namespace Blockwell.Desktop.Window;

/// The game's desktop window: each frame it feeds input, steps the session, then draws the main camera's
/// view and the UI on top. Made and run on one thread; only one exists at a time.
public sealed class DesktopWindow : Microsoft.Xna.Framework.Game
{
    IWindowSession _session;
    readonly GraphicsDeviceManager _graphics;
    InputFeeder _input = new();
    readonly ScreenshotWriter _screenshots = new();
    readonly ConcurrentQueue<string> _pendingShots = new(), _keyShots = new();
    DesktopBindings _bindings = new();
    readonly List<Camera> _cameras = new();
    readonly Action<string> _onShot;
    TextureCache? _textures;
    WorldRenderer? _world;
    UiRenderer? _ui;
    FontLibrary? _fonts;
    IAudioDevice? _audio;
    ButtonPressWatch? _presses;
    bool _ending, _resizing, _touchWorks = true, _focused = true;
    float _dpiScale = 1f;
    (int Width, int Height) _windowedSize;
    long _settingsRevision = -1;
    bool? _fullscreenSetting;

    public DesktopWindow(IWindowSession session)
    {
        _session = session;
        _graphics = new GraphicsDeviceManager(this)
        {
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferredBackBufferWidth = Math.Max(1, session.Width),
            PreferredBackBufferHeight = Math.Max(1, session.Height),
            IsFullScreen = session.Fullscreen,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = session.VSync,
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
        };
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.Title = "Blockwell";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += (_, _) => OnClientSizeChanged();
        Window.TextInput += (_, e) => _input.OnTextInput(e.Character);
        _presses = ButtonPressWatch.TryStart(b => _input.OnButtonPressed(b), out var noWatch);
        if (noWatch != null) Log.Warning($"Quick clicks may be missed: {noWatch}.");
        Activated += (_, _) => SetFocus(true);
        Deactivated += (_, _) => SetFocus(false);
        _onShot = path => _pendingShots.Enqueue(path);
        session.ScreenshotRequested += _onShot;
    }

    public WorldRenderer? World => _world;
    public UiRenderer? Ui => _ui;
    public long FramesDrawn { get; private set; }

    /// Called after each frame is drawn (tests and the measuring mode read the frame here).
    public event Action<DesktopWindow>? FrameDrawn;

    /// Asked when a session ends: the next session to run in this same window, or null to close it.
    /// (The windowing library starts once per process, so a process that runs several sessions keeps one window.)
    public Func<IWindowSession?>? NextSession { get; set; }

    /// Raised when a session starts in this window (the first one after the window opens) and when one ends.
    public event Action<DesktopWindow, IWindowSession>? SessionStarted, SessionEnded;

    public IWindowSession Session => _session;

    void BeginNext(IWindowSession next)
    {
        _session.ScreenshotRequested -= _onShot;
        _session = next;
        next.Host.MakeCurrentOnThisThread();
        if (_fonts != null) next.Host.UiState.Measure = _fonts.Measure;   // each host lays text out with the window's fonts
        next.ScreenshotRequested += _onShot;
        _input = new InputFeeder();
        _ending = false;
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth != next.Width || pp.BackBufferHeight != next.Height) Resize(next.Width, next.Height);
        GiveDevices();
        SessionStarted?.Invoke(this, next);
    }

    protected override void Initialize()
    {
        _session.Host.MakeCurrentOnThisThread();
        base.Initialize();
        var pp = GraphicsDevice.PresentationParameters;
        Screen.SetSize(pp.BackBufferWidth, pp.BackBufferHeight);
        TouchPanel.WindowHandle = Window.Handle;
        TouchPanel.DisplayWidth = pp.BackBufferWidth;
        TouchPanel.DisplayHeight = pp.BackBufferHeight;
        _textures = new TextureCache(GraphicsDevice);
        _world = new WorldRenderer(GraphicsDevice, _textures);
        _fonts = new FontLibrary { ContentRoot = _session.ContentRoot };
        _ui = new UiRenderer(GraphicsDevice, _textures, _fonts);
        _session.Host.UiState.Measure = _fonts.Measure;
        _audio = AudioOutput.Open();
        _dpiScale = DisplayDpi.Scale();
        GiveDevices();
        Log.Info($"Window opened at {pp.BackBufferWidth}x{pp.BackBufferHeight}{(_session.Fullscreen ? " (full screen)" : "")}.");
        SessionStarted?.Invoke(this, _session);
    }

    // The running session's host gets what the window knows of its devices: each host has its own copy, so the
    // window gives it again to every session that begins in it.
    void GiveDevices()
    {
        var pp = GraphicsDevice.PresentationParameters;
        Screen.SetSize(pp.BackBufferWidth, pp.BackBufferHeight);
        Screen.DpiScale = _dpiScale;
        if (_audio != null) Audio.Device = _audio;
        Input.HasFocus = _focused;
    }

    /// Changes the window's size as a user's drag would (tests).
    public void Resize(int width, int height)
    {
        _graphics.PreferredBackBufferWidth = Math.Max(1, width);
        _graphics.PreferredBackBufferHeight = Math.Max(1, height);
        _graphics.ApplyChanges();
        var pp = GraphicsDevice.PresentationParameters;
        Screen.SetSize(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    void OnClientSizeChanged()
    {
        if (_resizing) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        _resizing = true;
        try
        {
            if (!_graphics.IsFullScreen && (b.Width != _graphics.PreferredBackBufferWidth || b.Height != _graphics.PreferredBackBufferHeight))
            {
                _graphics.PreferredBackBufferWidth = b.Width;
                _graphics.PreferredBackBufferHeight = b.Height;
                _graphics.ApplyChanges();
            }
            var pp = GraphicsDevice.PresentationParameters;
            Screen.SetSize(pp.BackBufferWidth, pp.BackBufferHeight);
        }
        finally { _resizing = false; }
    }

    /// Whether the window fills the display now.
    public bool IsFullscreen => _graphics.IsFullScreen;

    /// Switches between a borderless window at the display's size and the window as it was (the fullscreen key).
    public void ToggleFullscreen()
    {
        var pp = GraphicsDevice.PresentationParameters;
        if (!_graphics.IsFullScreen)
        {
            _windowedSize = (pp.BackBufferWidth, pp.BackBufferHeight);
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.HardwareModeSwitch = false;   // borderless at the desktop's own mode, no mode change
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.IsFullScreen = true;
        }
        else
        {
            _graphics.IsFullScreen = false;
            var (w, h) = _windowedSize.Width > 0 ? _windowedSize : (_session.Width, _session.Height);
            _graphics.PreferredBackBufferWidth = Math.Max(1, w);
            _graphics.PreferredBackBufferHeight = Math.Max(1, h);
        }
        _resizing = true;
        try { _graphics.ApplyChanges(); }
        finally { _resizing = false; }
        pp = GraphicsDevice.PresentationParameters;
        Screen.SetSize(pp.BackBufferWidth, pp.BackBufferHeight);
        Log.Info(_graphics.IsFullScreen
            ? $"Full screen at {pp.BackBufferWidth}x{pp.BackBufferHeight}."
            : $"Windowed at {pp.BackBufferWidth}x{pp.BackBufferHeight}.");
    }

    // The stored switch is followed when it changes (the settings panel); at the start only a stored "on"
    // counts, so a run started with --fullscreen stays full screen.
    void FollowFullscreenSetting()
    {
        long revision = StoredSettings.Revision;
        if (revision == _settingsRevision) return;
        _settingsRevision = revision;
        _bindings = KeyBindings.Load();   // the screenshot and full-screen keys may have moved
        bool wanted = PlayerSettings.Fullscreen.Value;
        if (_fullscreenSetting == wanted) return;
        bool first = _fullscreenSetting == null;
        _fullscreenSetting = wanted;
        if (wanted != IsFullscreen && (wanted || !first)) ToggleFullscreen();
    }

    /// What the window does when it loses (false) or gains focus; the focus events call it.
    internal void SetFocus(bool focused)
    {
        _focused = focused;
        Input.HasFocus = focused;
        _session.Host.SetApplicationPaused(!focused);
    }

    protected override void Update(GameTime gameTime)
    {
        if (_ending) return;
        bool focused = Input.HasFocus;
        var keyboard = Keyboard.GetState();
        var pp = GraphicsDevice.PresentationParameters;
        _input.LockCentre = new Point(pp.BackBufferWidth / 2, pp.BackBufferHeight / 2);
        if (_input.Poll(keyboard, Mouse.GetState(), Touches(), focused)) Mouse.SetPosition(_input.LockCentre.X, _input.LockCentre.Y);
        IsMouseVisible = !(Input.CursorLocked && focused) && Input.CursorVisible;

        if (!_session.Step(gameTime.ElapsedGameTime.TotalSeconds)) _ending = true;
        // The frame's key edges stay readable until the next frame's input stage.
        if (Input.GetKeyDown(_bindings.KeyFor(DesktopAction.Screenshot)))
            _keyShots.Enqueue(PicturesFolder.NewScreenshotPath(PicturesFolder.Resolve(), DateTime.Now));
        if (Input.GetKeyDown(_bindings.KeyFor(DesktopAction.Fullscreen)))
        {
            ToggleFullscreen();
            _fullscreenSetting = IsFullscreen;
            PlayerSettings.Fullscreen.Set(IsFullscreen);   // the settings panel's switch shows the same
        }
        else FollowFullscreenSetting();
        (_audio as DesktopAudioDevice)?.Sweep();
        base.Update(gameTime);
    }

    TouchCollection Touches()
    {
        if (!_touchWorks) return default;
        try { return TouchPanel.GetState(); }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException)
        {
            _touchWorks = false;
            Log.Warning($"Touch input is not available in this window ({e.Message}); mouse and keyboard still work.");
            return default;
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        long drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        var device = GraphicsDevice;
        var pp = device.PresentationParameters;
        Camera? camera = null;
        if (Host.Current != null)
        {
            Scene.FindAll(_cameras);
            camera = WorldRenderer.MainCamera(_cameras);
        }
        var sky = camera?.backgroundColor ?? Blockwell.Engine.Color.Black;
        device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil,
            new Microsoft.Xna.Framework.Color(sky.r, sky.g, sky.b, 1f), 1f, 0);
        if (camera != null) _world!.Draw(camera, pp.BackBufferWidth, pp.BackBufferHeight);
        _ui!.Draw(pp.BackBufferWidth, pp.BackBufferHeight);
        FramesDrawn++;
        _session.Host.Timings.AddDrawTime(System.Diagnostics.Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds);

        while (_pendingShots.TryDequeue(out var path)) _screenshots.Save(device, path);
        while (_keyShots.TryDequeue(out var path))
            if (_screenshots.Save(device, path)) UiNotice.Show($"Screenshot saved: {path}");
        FrameDrawn?.Invoke(this);
        if (_ending)
        {
            if (!string.IsNullOrEmpty(_session.ScreenshotPath)) _screenshots.Save(device, _session.ScreenshotPath);
            SessionEnded?.Invoke(this, _session);
            var next = NextSession?.Invoke();
            if (next == null) Exit();
            else BeginNext(next);
        }
        base.Draw(gameTime);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _session.ScreenshotRequested -= _onShot;
            _presses?.Dispose();
            _session.Host.UiState.Measure = UiTextMeasure.Approximate;   // the host may run on without the window's fonts
            _world?.Dispose();
            _ui?.Dispose();
            _textures?.Dispose();
            if (_audio is DesktopAudioDevice d)
            {
                if (ReferenceEquals(Audio.Device, d)) Audio.Device = new SilentAudioDevice();
                d.Dispose();
            }
        }
        base.Dispose(disposing);
    }
}
