using System.Globalization;
using Microsoft.Xna.Framework.Graphics;

namespace Dodgewing.Desktop.Capture;

/// <summary>Saves the back buffer as a PNG once per second of real time ("shot-001.png", ...), for checks and for people.
/// Each shot is logged with its time, the clock of an input script: a slow start or a late frame shifts the shots
/// against whole seconds, and checks of what a script did read the shot of the moment they mean.</summary>
internal sealed class ScreenCapture
{
    private readonly string _directory;
    private double _nextAt;
    private int _count;
    private Microsoft.Xna.Framework.Color[] _pixels = Array.Empty<Microsoft.Xna.Framework.Color>();
    private Texture2D? _texture;

    private readonly Action<string>? _log;

    public ScreenCapture(string directory, double firstAtSeconds = 1.0, Action<string>? log = null)
    {
        _log = log;
        _directory = Path.GetFullPath(directory);
        Directory.CreateDirectory(_directory);
        _nextAt = firstAtSeconds;
    }

    public int Count => _count;
    public string? LastPath { get; private set; }

    /// <summary>Called after the frame is drawn, before it is shown; saves when a second has passed.</summary>
    public void AfterDraw(GraphicsDevice device, double realSeconds)
    {
        if (realSeconds < _nextAt) return;
        _nextAt = Math.Max(_nextAt + 1.0, realSeconds + 0.5);
        string name = $"shot-{++_count:D3}.png";
        Save(device, Path.Combine(_directory, name));
        _log?.Invoke(string.Create(CultureInfo.InvariantCulture, $"screenshot {name} at {realSeconds:F2} s"));
    }

    public void Save(GraphicsDevice device, string path)
    {
        var pp = device.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        if (_pixels.Length != w * h) _pixels = new Microsoft.Xna.Framework.Color[w * h];
        device.GetBackBufferData(_pixels);
        for (int i = 0; i < _pixels.Length; i++) _pixels[i].A = 255; // the window is opaque; keep viewers from showing a checkerboard
        if (_texture is null || _texture.Width != w || _texture.Height != h)
        {
            _texture?.Dispose();
            _texture = new Texture2D(device, w, h, false, SurfaceFormat.Color);
        }
        _texture.SetData(_pixels);
        string temp = path + ".tmp";
        using (var file = File.Create(temp)) _texture.SaveAsPng(file, w, h);
        File.Move(temp, path, overwrite: true);
        LastPath = path;
    }
}
