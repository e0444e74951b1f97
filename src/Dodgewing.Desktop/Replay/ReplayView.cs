using System.Globalization;
using Dodgewing.Desktop.Drawing;
using Dodgewing.Desktop.Text;
using Dodgewing.Platform;
using Dodgewing.Platform.Settings;
using Dodgewing.Replay;
using Dodgewing.Scenes;
using Dodgewing.Shared;
using Microsoft.Xna.Framework;
using Dodgewing.Platform.Input;
using Microsoft.Xna.Framework.Input;
using EngineKeys = Dodgewing.Platform.Input.Keys;
using Keys = Microsoft.Xna.Framework.Input.Keys;

namespace Dodgewing.Desktop.Replay;

/// <summary>
/// A replay played in the window: its own world, paced by the recorded frames' real seconds times the chosen speed,
/// under a "REPLAY" label and its controls (1x, 2x, 4x, pause, back to the menu; keys 1, 2, 4, Space or P,
/// Escape). The live game waits meanwhile. A file that cannot be played, a divergence and the end say so in a line.
/// </summary>
internal sealed class ReplayView
{
    private static readonly string[] Captions = ["1x", "2x", "4x", "Pause", "Menu"];
    private static readonly Color BarColour = new(10, 12, 22, 210);
    /// <summary>At most this many recorded frames per window frame (4x of frames shorter than the window's).</summary>
    private const int MaxStepsPerUpdate = 16;
    private static readonly TimeSpan MaxStepTime = TimeSpan.FromMilliseconds(50);

    private readonly ReplayPlayer? _player;
    private readonly string _name;
    private KeyboardState _keys;
    private bool _pointerWasHeld;
    private double _owed;
    private string? _line;
    private RectangleF[] _buttons = new RectangleF[Captions.Length];

    /// <summary>Whose run it is ("nickname  score"), for another player's proved run; null for the player's own.</summary>
    private readonly string? _title;
    private string? _fittedTitle;
    private float _fittedWidth = -1;

    private ReplayView(string name, ReplayPlayer? player, string? line, string? title = null)
    {
        _title = title;
        _name = name;
        _player = player;
        _line = line;
    }

    /// <summary>Opens a replay file; one that cannot be played opens a view that only says why.</summary>
    /// <param name="title">Whose run it is, shown under the label (cut to the window's width).</param>
    public static ReplayView Open(string path, GameSettings settings, Action<string> log, string? title = null)
    {
        string name = Path.GetFileName(path);
        try
        {
            ReplayFile file = ReplayFiles.Open(path, ReplayBuilds.Current(settings));
            log($"replay {path}: {file.FrameCount} frames, recorded by {file.Build}");
            return new ReplayView(name, new ReplayPlayer(file, settings), null, title);
        }
        catch (ReplayException e)
        {
            log($"{path}: {e.Message}");
            return new ReplayView(name, null, $"{(title is null ? name : "The run")} {e.Message}", title);
        }
    }

    public GameWorld? World => _player?.World;
    public int Speed { get; private set; } = 1;
    public bool Paused { get; private set; }
    /// <summary>The player asked to go back to the menu.</summary>
    public bool Done { get; private set; }

    /// <param name="input">The window's input as the live game would have had it (keyboard, pointer or an input
    /// script): Escape, Space, P and the pointer's clicks on the controls.</param>
    /// <param name="keys">The keyboard, for the speed keys 1, 2 and 4.</param>
    public void Update(double realSeconds, in InputSnapshot input, KeyboardState keys, int fieldHeight)
    {
        HandleKeys(input, keys);
        HandlePointer(input, fieldHeight);
        if (_player is null || Paused || Done) return;
        _owed = Math.Min(_owed + realSeconds * Speed, 1.0);
        // The playback's own budget bounds its work; this bounds a window frame, so that the window answers its
        // events (a close, a quit, the controls) whatever the file asks of it.
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < MaxStepsPerUpdate && !_player.IsOver; i++)
        {
            if (i > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(began) > MaxStepTime) break;
            double next = _player.NextFrameSeconds;
            if (_owed < next) break;
            _owed -= next;
            _player.StepFrame();
        }
        if (_player.IsOver && _line is null)
            _line = _player.Divergence ?? $"End of the replay: score {_player.EndState.ScoreText}";
    }

    private void HandleKeys(in InputSnapshot input, KeyboardState keys)
    {
        if ((input.KeysReleased & EngineKeys.Escape) != 0) Done = true;
        if ((input.KeysReleased & (EngineKeys.Space | EngineKeys.P | EngineKeys.Pause)) != 0) Paused = !Paused;
        if (Released(keys, Keys.D1) || Released(keys, Keys.NumPad1)) Speed = 1;
        if (Released(keys, Keys.D2) || Released(keys, Keys.NumPad2)) Speed = 2;
        if (Released(keys, Keys.D4) || Released(keys, Keys.NumPad4)) Speed = 4;
        _keys = keys;
        // The pad alone: B goes back, Start pauses, the d-pad's Right and Left step the speed up and down.
        PadButtons released = _padHeld & ~input.PadHeld;
        _padHeld = input.PadHeld;
        if ((released & PadButtons.B) != 0) Done = true;
        if ((released & PadButtons.Start) != 0) Paused = !Paused;
        if ((released & PadButtons.Right) != 0 && Speed < 4) Speed *= 2;
        if ((released & PadButtons.Left) != 0 && Speed > 1) Speed /= 2;
    }

    private PadButtons _padHeld;

    private bool Released(KeyboardState now, Keys key) => _keys.IsKeyDown(key) && now.IsKeyUp(key);

    private void HandlePointer(in InputSnapshot input, int fieldHeight)
    {
        if (_pointerWasHeld && !input.PointerHeld)
        {
            // Snapshots count from the bottom; the controls are laid out from the top.
            var p = new Vector2(input.PointerPosition.X, fieldHeight - input.PointerPosition.Y);
            for (int i = 0; i < _buttons.Length; i++)
            {
                if (!_buttons[i].Contains(p)) continue;
                if (i < 3) Speed = 1 << i;
                else if (i == 3) Paused = !Paused;
                else Done = true;
            }
        }
        _pointerWasHeld = input.PointerHeld;
    }

    private (int Second, int Speed, bool Paused) _statusOf = (-1, 0, false);
    private string _status = "";

    /// <summary>The seconds played and the speed, made anew only when they change (not every frame).</summary>
    private string Status()
    {
        var now = ((int)_player!.Seconds, Speed, Paused);
        if (now != _statusOf)
        {
            _statusOf = now;
            _status = string.Create(CultureInfo.InvariantCulture, $"{now.Item1} s  {Speed}x{(Paused ? "  paused" : "")}");
        }
        return _status;
    }

    /// <summary>Whose run it is, on a bar under the label, its name cut by the drawn width (made anew only when the
    /// window's width changes).</summary>
    private void DrawTitle(Painter painter, FontStashSharp.SpriteFontBase font, int width, RectangleF badge, float unit)
    {
        float room = width - 48 * unit;
        if (_fittedTitle is null || _fittedWidth != room)
        {
            _fittedWidth = room;
            _fittedTitle = CutToWidth(font, _title!, room);
        }
        var size = font.MeasureString(_fittedTitle);
        var bar = new RectangleF((width - size.X) / 2f - 12 * unit, badge.Bottom + 6 * unit, size.X + 24 * unit, size.Y + 10 * unit);
        painter.Fill(bar, BarColour);
        painter.Text(font, _fittedTitle, new Vector2(width / 2f, bar.Y + 5 * unit), new Color(255, 214, 64), new Vector2(size.X / 2f, 0));
    }

    /// <summary>The text cut at a character, with an ellipsis, where it would pass <paramref name="room"/>.</summary>
    internal static string CutToWidth(FontStashSharp.SpriteFontBase font, string text, float room)
    {
        if (font.MeasureString(text).X <= room) return text;
        int chars = text.Length;
        while (chars > 0 && font.MeasureString(string.Concat(text.AsSpan(0, chars), "\u2026")).X > room) chars--;
        return string.Concat(text.AsSpan(0, chars), "\u2026");
    }

    /// <summary>Fits the playback's screen (the size it was recorded at) to the playfield, centred, and returns that
    /// screen's size for drawing the playback's world in; the playfield's own size when nothing plays.</summary>
    public (int Width, int Height) Fit(Painter painter, int width, int height)
    {
        if (_player is null) return (width, height);
        var (w, h) = _player.World.Screen.Size;
        if (w <= 0 || h <= 0) return (width, height);
        float scale = Math.Min(width / (float)w, height / (float)h);
        painter.SetTransform(scale, new Vector2((width - w * scale) / 2f, (height - h * scale) / 2f));
        return (w, h);
    }

    /// <summary>The label, the controls and the line, over the playfield (top-left origin, pixels).</summary>
    public void Draw(Painter painter, FontLibrary fonts, int width, int height)
    {
        float unit = Math.Min(width / 540f, height / 960f);
        var label = fonts.Get(26 * unit, bold: true);
        // Under the timer, clear of the game's own controls along the top.
        var badge = new RectangleF(width / 2f - 130 * unit, 76 * unit, 260 * unit, 40 * unit);
        painter.Fill(badge, BarColour);
        painter.Text(label, "REPLAY", new Vector2(badge.X + 12 * unit, badge.Y + 5 * unit), new Color(255, 90, 80));
        var small = fonts.Get(18 * unit);
        if (_player is not null) painter.Text(small, Status(), new Vector2(badge.X + 140 * unit, badge.Y + 10 * unit), Color.White);
        if (_title is not null) DrawTitle(painter, small, width, badge, unit);
        float barH = 64 * unit, y = height - barH - 12 * unit, gap = 8 * unit;
        float w = (width - 24 * unit - gap * (Captions.Length - 1)) / Captions.Length;
        var font = fonts.Get(24 * unit, bold: true);
        for (int i = 0; i < Captions.Length; i++)
        {
            var box = new RectangleF(12 * unit + i * (w + gap), y, w, barH);
            _buttons[i] = box;
            // With nothing to play only the way back is offered.
            if (_player is null && i < Captions.Length - 1)
            {
                _buttons[i] = new RectangleF(-1, -1, 0, 0);
                continue;
            }
            bool on = (i < 3 && Speed == 1 << i) || (i == 3 && Paused);
            painter.Draw(painter.Sheet.Get(AssetNames.UI.PanelDark), box, on ? new Color(255, 200, 120) : Color.White);
            string caption = i == 3 && Paused ? "Play" : Captions[i];
            var size = font.MeasureString(caption);
            painter.Text(font, caption, new Vector2(box.Center.X, box.Y + (barH - size.Y) / 2f), on ? new Color(255, 214, 64) : Color.White,
                new Vector2(size.X / 2f, 0));
        }
        if (_line is not null)
        {
            var size = small.MeasureString(_line);
            float boxW = Math.Min(width - 24 * unit, size.X + 32 * unit);
            var box = new RectangleF((width - boxW) / 2f, height * 0.42f, boxW, size.Y + 24 * unit);
            painter.Fill(box, BarColour);
            painter.Text(small, _line, new Vector2(width / 2f, box.Y + 12 * unit), Color.White, new Vector2(size.X / 2f, 0));
        }
    }
}
