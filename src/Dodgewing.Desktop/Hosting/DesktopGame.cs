using System.Diagnostics;
using System.Globalization;
using Dodgewing.Desktop.Capture;
using Dodgewing.Desktop.Drawing;
using Dodgewing.Desktop.Overlays;
using Dodgewing.Desktop.Sandbox;
using Dodgewing.Desktop.Sound;
using Dodgewing.Desktop.Text;
using Dodgewing.Platform.Input;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using EngineKeys = Dodgewing.Platform.Input.Keys;

namespace Dodgewing.Desktop.Hosting;

/// <summary>
/// The window and its loop: 60 updates a second, each one engine step with that frame's input, then the drawing of
/// the world, the user interface and the host's overlays (toasts, the advert). The game's screen is the playfield
/// fitted into the back buffer; a resize or a switch to or from fullscreen (F11, Alt+Enter) reaches the engine
/// before the next step. The window's size, position and fullscreen are remembered in the data folder.
/// </summary>
internal sealed class DesktopGame : Game, IHostMeter
{
    private readonly HostOptions _options;
    private readonly Task<SpriteSheet.RenderedArt> _art;
    private readonly GraphicsDeviceManager _graphics;
    private readonly FrameStats _stats = new();
    /// <summary>Start-up (art, sound, the first scene, first compilations) is over well within this.</summary>
    private readonly SteadyPlay _steady = new(warmUpSeconds: 3.0);
    private readonly Action<string> _log;
    private readonly KeyBindings _bindings;
    private readonly InputMapper _input;
    private readonly DisplayOptions _display;
    /// <summary>The real gamepad, or the script's pad when a script drives the window: both come through one seam.</summary>
    private readonly IGamepad _pad;
    private readonly ScriptedGamepad? _scriptPad;
    private readonly string _dataDir;
    private readonly WindowPlacement _placement;
    /// <summary>The window's size and position before it went fullscreen, to return to and to remember.</summary>
    private Point _windowedSize;
    private Point? _windowedPosition;
    private bool _fullscreen;
    /// <summary>The focus as last logged.</summary>
    private bool _unfocused;
    private readonly AdvertOverlay _advert = new();
    private SpriteSheet? _sheet;
    private FontLibrary? _fonts;
    private Painter? _painter;
    private ScreenCapture? _capture;
    private GalleryView? _gallery;
    private WorldSession? _session;
    private WorldRenderer? _worldRenderer;
    private UiRenderer? _uiRenderer;
    private ToastOverlay? _toasts;
    /// <summary>Where the game plays in the window; its size is the game's screen size.</summary>
    private Playfield _field;
    private InputScriptPlayer? _script;
    /// <summary>A replay playing in the window instead of the live game, or null.</summary>
    private Replay.ReplayView? _replay;
    private double _lastDrawSeconds;

    /// <param name="art">The art, drawing already (it needs no device), or null to draw it now.</param>
    public DesktopGame(HostOptions options, Action<string> log, Task<SpriteSheet.RenderedArt>? art = null)
    {
        _options = options;
        _art = art ?? Task.Run(SpriteSheet.Render);
        _log = log;
        if (options.InputScript is not null) _pad = _scriptPad = new ScriptedGamepad();
        else _pad = new SdlGamepad();
        _dataDir = WorldSession.DataFolder(Platform.Settings.GameSettings.Load());
        _placement = WindowPlacement.Choose(options, WindowPlacement.Load(_dataDir, log), Screens(), log);
        _windowedSize = new Point(_placement.Width, _placement.Height);
        _bindings = new KeyBindings(_dataDir, log);
        _input = new InputMapper(_bindings);
        _display = new DisplayOptions(Screens(), _placement.Fullscreen, _placement.VSync, (_placement.Width, _placement.Height));
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _placement.Width,
            PreferredBackBufferHeight = _placement.Height,
            SynchronizeWithVerticalRetrace = _placement.VSync,
            PreferMultiSampling = false,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Dodgewing";
    }

    public FrameStats Stats => _stats;
    public DesktopAudioOutput? Audio { get; private set; }
    public double FramesPerSecond => _stats.FramesPerSecond;
    public double MillisecondsPerFixedStep => _stats.MillisecondsPerStep;
    private int BackBufferWidth => GraphicsDevice.PresentationParameters.BackBufferWidth;
    private int BackBufferHeight => GraphicsDevice.PresentationParameters.BackBufferHeight;

    protected override void Initialize()
    {
        base.Initialize();
        WindowIcon.Apply(Window.Handle, _log);
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.TextInput += (_, e) => _input.OnTextInput(e.Character);
        if (_placement.X is { } x && _placement.Y is { } y && OnAScreen(x, y)) Window.Position = new Point(x, y);
        if (_placement.Fullscreen) SetFullscreen(true);
    }

    private static IEnumerable<(int Width, int Height)> Screens()
    {
        foreach (var adapter in GraphicsAdapter.Adapters)
            yield return (adapter.CurrentDisplayMode.Width, adapter.CurrentDisplayMode.Height);
    }

    /// <summary>Whether the window's top-left corner lies on the main screen, where a stored position is kept; the
    /// window manager places it otherwise (a screen that was unplugged would leave it out of sight).</summary>
    private static bool OnAScreen(int x, int y)
    {
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        return x >= 0 && y >= 0 && x < mode.Width - WindowSize.Min && y < mode.Height - WindowSize.Min;
    }

    /// <summary>
    /// Borderless fullscreen: a window without a frame over the whole screen at the screen's own mode, or back to
    /// the window as it was. Made as a borderless window rather than asked of the window manager, so that it is the
    /// same with any window manager or none (a private X server has none), and leaving it is instant.
    /// </summary>
    private void SetFullscreen(bool on)
    {
        if (on == _fullscreen) return;
        _fullscreen = on;
        if (on)
        {
            _windowedSize = new Point(BackBufferWidth, BackBufferHeight);
            _windowedPosition = Window.Position;
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            Window.IsBorderless = true;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.ApplyChanges();
            Window.Position = Point.Zero;
        }
        else
        {
            Window.IsBorderless = false;
            _graphics.PreferredBackBufferWidth = _windowedSize.X;
            _graphics.PreferredBackBufferHeight = _windowedSize.Y;
            _graphics.ApplyChanges();
            if (_windowedPosition is { } position) Window.Position = position;
        }
        _log(string.Create(CultureInfo.InvariantCulture, $"{(on ? "fullscreen" : "windowed")} at {_graphics.PreferredBackBufferWidth}x{_graphics.PreferredBackBufferHeight}"));
    }

    /// <summary>A new window size (from a script); the window leaves fullscreen for it.</summary>
    private void ResizeWindow(int width, int height)
    {
        if (_fullscreen)
        {
            _windowedSize = new Point(width, height);
            SetFullscreen(false);
            return;
        }
        _graphics.PreferredBackBufferWidth = width;
        _graphics.PreferredBackBufferHeight = height;
        _graphics.ApplyChanges();
    }

    protected override void LoadContent()
    {
        _fonts = new FontLibrary();
        _sheet = new SpriteSheet(GraphicsDevice, _art.GetAwaiter().GetResult());
        _painter = new Painter(GraphicsDevice, _sheet);
        _log(string.Create(CultureInfo.InvariantCulture, $"art drawn in {_sheet.BuildMilliseconds:F0} ms, atlas {_sheet.Atlas.Width}x{_sheet.Atlas.Height}"));
        var watch = Stopwatch.StartNew();
        Audio = _options.Mute ? DesktopAudioOutput.Silent() : DesktopAudioOutput.Open(_log);
        if (Audio.HasDevice) _log(string.Create(CultureInfo.InvariantCulture, $"sound composed in {watch.Elapsed.TotalMilliseconds:F0} ms"));
        if (_options.CaptureDirectory is { } dir) _capture = new ScreenCapture(dir, log: _log);
        if (_options.Gallery)
        {
            _gallery = new GalleryView(_painter, _fonts);
            return;
        }
        _session = WorldSession.Open(_options, Audio, _advert, this, _log, new FontTextMeasure(_fonts), _bindings, _display);
        _field = Playfield.Fit(BackBufferWidth, BackBufferHeight);
        _session.World.Screen.SetSize(_field.Width, _field.Height);
        if (_options.InputScript is { } script)
            _script = new InputScriptPlayer(script, new WorldControlLocator(() => _session?.World, () => _field), _log);
        _worldRenderer = new WorldRenderer(_painter);
        _uiRenderer = new UiRenderer(_painter, _fonts);
        _toasts = new ToastOverlay(_session.Toasts);
        if (_options.ReplayPath is { } replay) _replay = Replay.ReplayView.Open(replay, _session.Services.Settings, _log);
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0 || _fullscreen) return;
        if (_graphics.PreferredBackBufferWidth == bounds.Width && _graphics.PreferredBackBufferHeight == bounds.Height) return;
        _graphics.PreferredBackBufferWidth = bounds.Width;
        _graphics.PreferredBackBufferHeight = bounds.Height;
        _graphics.ApplyChanges();
    }

    protected override void Update(GameTime gameTime)
    {
        if (_options.QuitAfterSeconds is { } quit && _stats.Seconds >= quit)
        {
            Exit();
            return;
        }
        if (_session is { } session)
        {
            var world = session.World;
            FitPlayfield(world);
            double dt = gameTime.ElapsedGameTime.TotalSeconds;
            if (_replay is { } replay)
            {
                // The live game waits while a replay plays; back at the menu it goes on where it stood.
                replay.Update(dt, ReadInput(), Keyboard.GetState(), _field.Height);
                if (replay.Done) _replay = null;
                base.Update(gameTime);
                return;
            }
            ApplyDisplayRequests();
            var snapshot = ReadInput();
            ObserveDisplay();
            // A fullscreen switch or a scripted resize in the input changes the back buffer now: fit again, so that
            // this frame is stepped and drawn at the window's new size, not the old layout.
            FitPlayfield(world);
            long before = Stopwatch.GetTimestamp();
            session.Step(dt, snapshot);
            double ms = Stopwatch.GetElapsedTime(before).TotalMilliseconds;
            // The engine's clock says how many fixed steps this frame ran, so the counter shows the cost of one.
            int steps = world.Time.FixedStepsThisFrame;
            if (steps > 0) _stats.CountStep(ms / steps, steps);
            if (session.Shelf.TakeRequest(out string? whose) is { } best) _replay = Replay.ReplayView.Open(best, session.Services.Settings, _log, whose);
            if (world.QuitRequested)
            {
                Exit();
                return;
            }
        }
        base.Update(gameTime);
    }

    /// <summary>What the Display page asked for since the last frame.</summary>
    private void ApplyDisplayRequests()
    {
        var (fullscreen, vsync, size) = _display.TakeRequests();
        if (vsync is { } sync && sync != _graphics.SynchronizeWithVerticalRetrace)
        {
            _graphics.SynchronizeWithVerticalRetrace = sync;
            _graphics.ApplyChanges();
            _log($"vertical sync {(sync ? "on" : "off")}");
        }
        if (size is { } s) ResizeWindow(s.Width, s.Height);
        if (fullscreen is { } full) SetFullscreen(full);
        ObserveDisplay();
    }

    private void ObserveDisplay()
    {
        var size = _fullscreen ? _windowedSize : new Point(BackBufferWidth, BackBufferHeight);
        _display.Observe(_fullscreen, _graphics.SynchronizeWithVerticalRetrace, (size.X, size.Y));
    }

    private void FitPlayfield(Platform.GameWorld world)
    {
        var field = Playfield.Fit(BackBufferWidth, BackBufferHeight);
        if (field == _field) return;
        _field = field;
        world.Screen.SetSize(field.Width, field.Height);
    }

    /// <summary>The frame's input: the advert takes it while it shows; the autopilot or an input script stands in
    /// for the mouse when given, and a script also for the gamepad and the window's focus. Switching fullscreen and
    /// a script's resize are the window's own and are done here, before the frame's step.</summary>
    private InputSnapshot ReadInput()
    {
        var mouse = Mouse.GetState(Window);
        var scripted = EngineKeys.None;
        bool unfocused = !IsActive;
        bool toggleFullscreen = false;
        (int Width, int Height) resize = default;
        if (_options.Autopilot)
        {
            var (held, p) = Autopilot.At(_stats.Seconds, _field.Width, _field.Height);
            mouse = PointerAt(_field.ScreenToWindow(p), held, mouse.ScrollWheelValue);
        }
        else if (_script is { } script)
        {
            var frame = script.Advance(_stats.Seconds);
            mouse = PointerAt(frame.Pointer, frame.Held, mouse.ScrollWheelValue);
            if (frame.Typed is { } typed)
                foreach (char c in typed) _input.OnTextInput(c);
            scripted = frame.Keys;
            _scriptPad!.Current = new GamepadReading(true, frame.Stick, frame.Pad);
            unfocused = frame.Unfocused;
            toggleFullscreen = frame.ToggleFullscreen;
            resize = frame.Resize;
        }
        if (unfocused != _unfocused)
        {
            _unfocused = unfocused;
            _log(unfocused ? "the window lost the focus" : "the window has the focus");
        }
        var snapshot = _input.Map(mouse, Keyboard.GetState(), _field, _pad.Read(), unfocused, scripted);
        if (toggleFullscreen || _input.FullscreenToggled) SetFullscreen(!_fullscreen);
        if (resize.Width > 0) ResizeWindow(resize.Width, resize.Height);
        double now = _stats.Seconds;
        // The advert covers the playfield, as it would cover the phone's screen.
        var local = new Vector2(mouse.X - _field.X, mouse.Y - _field.Y);
        bool advert = _advert.Update(now - _lastUpdateSeconds, snapshot.PointerHeld, local, _field.Width, _field.Height,
            snapshot.KeysReleased, snapshot.PadHeld);
        _lastUpdateSeconds = now;
        return advert ? InputSnapshot.None : snapshot;
    }

    private static MouseState PointerAt(System.Numerics.Vector2 window, bool held, int wheel) =>
        new((int)MathF.Round(window.X), (int)MathF.Round(window.Y), wheel,
            held ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);

    private double _lastUpdateSeconds;

    private static readonly Color BarColour = new(8, 10, 18);

    // How long the player waited for the first picture of each scene, the start-up (and a seed exchange) included.
    private readonly HashSet<string> _scenesDrawn = new();
    private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime;

    protected override void Draw(GameTime gameTime)
    {
        var painter = _painter!;
        int w = BackBufferWidth, h = BackBufferHeight;
        double now = _stats.Seconds;
        double delta = now - _lastDrawSeconds;
        _lastDrawSeconds = now;
        long drawStart = Stopwatch.GetTimestamp();
        var shown = _replay?.World ?? _session?.World;
        var background = shown?.MainCamera?.Background;
        GraphicsDevice.Clear(background is { } bg ? bg.ToXna() : new Color(12, 14, 24));
        painter.BeginFrame();
        if (_gallery is not null)
        {
            _gallery.Draw(w, h, now);
            PlayGallerySounds();
        }
        if (_session is { } session)
        {
            // The game, its toasts and the advert draw in the playfield; bars cover what reaches beside it.
            var f = _field;
            painter.SetArea(new Rectangle(f.X, f.Y, f.Width, f.Height));
            // A replay's world keeps the screen it was recorded at (its input is in those pixels): it is drawn at
            // that size and fitted to the playfield.
            var (sw, sh) = _replay?.Fit(painter, f.Width, f.Height) ?? (f.Width, f.Height);
            _worldRenderer!.Draw(shown!, sw, sh);
            _uiRenderer!.Draw(shown!, sw, sh, now);
            painter.SetTransform(1f, Vector2.Zero);
            _toasts!.Draw(painter, _fonts!, f.Width, f.Height, delta);
            _advert.Draw(painter, _fonts!, f.Width, f.Height);
            _replay?.Draw(painter, _fonts!, f.Width, f.Height);
            painter.SetArea(null);
            if (f.HasBars(w, h))
            {
                painter.Fill(new RectangleF(0, 0, f.X, h), BarColour);
                painter.Fill(new RectangleF(f.X + f.Width, 0, w - f.X - f.Width, h), BarColour);
            }
            if (session.World.Scenes.ActiveSceneName is { } scene && _scenesDrawn.Add(scene))
                _log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"first frame of scene \"{scene}\" drawn {(DateTime.Now - _processStart).TotalMilliseconds:F0} ms after the process started"));
        }
        painter.EndFrame();
        _stats.CountDraw(Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds);
        if (_capture is { } capture)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            capture.AfterDraw(GraphicsDevice, now);
            _stats.CountCaptureBytes(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        base.Draw(gameTime);
    }

    /// <summary>A frame ends once it is presented: only then do its totals count toward steady play.</summary>
    protected override void EndDraw()
    {
        long start = Stopwatch.GetTimestamp();
        base.EndDraw();
        _stats.CountPresent(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        _stats.CountFrame();
        _steady.FrameEnded(_stats.Totals);
    }

    private int _galleryClip;
    private double _galleryClipAt = 0.3;

    /// <summary>The gallery also plays every clip once in turn, so the sound can be heard (or recorded) next to the art.</summary>
    private void PlayGallerySounds()
    {
        if (Audio is null || _stats.Seconds < _galleryClipAt || _galleryClip >= SoundDesign.Names.Count) return;
        string clip = SoundDesign.Names[_galleryClip++];
        Audio.PlayOneShot(clip, SoundDesign.IsMusic(clip) ? 0.6f : 0.9f);
        _galleryClipAt = _stats.Seconds + (SoundDesign.IsMusic(clip) ? 2.5 : 0.6);
    }

    /// <summary>Kept for the next start: the window as it is, or as it was before fullscreen.</summary>
    private void RememberWindow()
    {
        if (_options.Gallery) return;
        bool full = _fullscreen;
        var size = full ? _windowedSize : new Point(BackBufferWidth, BackBufferHeight);
        Point? position = full ? _windowedPosition : Window.Position;
        if (!WindowSize.InRange(size.X, size.Y)) return;
        new WindowPlacement(size.X, size.Y, position?.X, position?.Y, full, _graphics.SynchronizeWithVerticalRetrace).Save(_dataDir, _log);
    }

    protected override void UnloadContent()
    {
        // Read before anything of the exit path runs: the figures end with the last frame presented.
        foreach (string line in _steady.Report(_capture is not null)) _log(line);
        RememberWindow();
        if (_worldRenderer is not null && _painter is not null)
            _log(string.Create(CultureInfo.InvariantCulture, $"last frame: {_worldRenderer.SpritesDrawn} sprites and {_uiRenderer?.ItemsDrawn ?? 0} interface items in {_painter.Batches} sprite batches"));
        _session?.Dispose();
        Audio?.Dispose();
        _sheet?.Dispose();
        _fonts?.Dispose();
        base.UnloadContent();
    }
}
