using System.Diagnostics;
using Dodgewing.Desktop.Capture;
using Dodgewing.Desktop.Drawing;
using Dodgewing.Desktop.Sound;
using Dodgewing.Desktop.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Dodgewing.Desktop.Hosting;

/// <summary>
/// The window and its loop: 60 updates a second, each one engine step with that frame's input, then the drawing of
/// the world, the user interface and the host's overlays. The back buffer's size is the game's screen size.
/// </summary>
internal sealed class DesktopGame : Game
{
    private readonly HostOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private readonly FrameStats _stats = new();
    private readonly Action<string> _log;
    private SpriteSheet? _sheet;
    private FontLibrary? _fonts;
    private Painter? _painter;
    private ScreenCapture? _capture;
    private GalleryView? _gallery;

    public DesktopGame(HostOptions options, Action<string> log)
    {
        _options = options;
        _log = log;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = false,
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
    public int ScreenWidth => GraphicsDevice.PresentationParameters.BackBufferWidth;
    public int ScreenHeight => GraphicsDevice.PresentationParameters.BackBufferHeight;

    protected override void Initialize()
    {
        base.Initialize();
        Window.ClientSizeChanged += OnClientSizeChanged;
    }

    protected override void LoadContent()
    {
        _fonts = new FontLibrary();
        _sheet = new SpriteSheet(GraphicsDevice);
        _painter = new Painter(GraphicsDevice, _sheet);
        _log($"art drawn in {_sheet.BuildMilliseconds:F0} ms, atlas {_sheet.Atlas.Width}x{_sheet.Atlas.Height}");
        var watch = Stopwatch.StartNew();
        Audio = _options.Mute ? DesktopAudioOutput.Silent() : DesktopAudioOutput.Open(_log);
        if (Audio.HasDevice) _log($"sound composed in {watch.Elapsed.TotalMilliseconds:F0} ms");
        if (_options.CaptureDirectory is { } dir) _capture = new ScreenCapture(dir);
        if (_options.Gallery) _gallery = new GalleryView(_painter, _fonts);
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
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
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(12, 14, 24));
        var painter = _painter!;
        painter.BeginFrame();
        if (_gallery is not null)
        {
            _gallery.Draw(ScreenWidth, ScreenHeight, _stats.Seconds);
            PlayGallerySounds();
        }
        painter.EndFrame();
        _capture?.AfterDraw(GraphicsDevice, _stats.Seconds);
        _stats.CountFrame();
        base.Draw(gameTime);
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

    protected override void UnloadContent()
    {
        Audio?.Dispose();
        _sheet?.Dispose();
        _fonts?.Dispose();
        base.UnloadContent();
    }
}
