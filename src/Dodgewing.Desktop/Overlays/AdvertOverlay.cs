using Dodgewing.Desktop.Drawing;
using Dodgewing.Desktop.Text;
using Dodgewing.Platform.Adverts;
using Dodgewing.Platform.Input;
using Dodgewing.Scenes;
using Microsoft.Xna.Framework;
using Dodgewing.Shared;

namespace Dodgewing.Desktop.Overlays;

/// <summary>
/// The rewarded advert shown in the window: a short animated spot the player watches to the end (then closes it for
/// the reward) or skips. While it shows it takes all input, as a phone's full-screen advert does.
/// </summary>
internal sealed class AdvertOverlay : IAdvertPresenter
{
    public const double Length = 5.0;
    public const double SkipAfter = 1.0;
    /// <summary>An advert left open after its end closes by itself, so an unattended window never waits for ever.</summary>
    public const double AutoCloseAfterEnd = 4.0;

    // The texts that count down, made once: a frame of the advert builds no strings.
    private static readonly string[] Countdown = Enumerable.Range(0, (int)Length + 1)
        .Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    private static readonly string[] RewardIn = Enumerable.Range(0, (int)Length + 1)
        .Select(n => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Reward in {n} s")).ToArray();

    /// <summary>The close control's label: the menus' button ink, since white on the orange face reads at about 2 : 1.</summary>
    public static readonly Color CloseInk = MenuWidgets.ButtonInk.ToXna();
    /// <summary>The texts on the dark card.</summary>
    public static readonly Color CardInk = Color.White;
    /// <summary>The dim laid over the game behind the card.</summary>
    public static readonly Color Backdrop = new(0, 0, 0, 200);

    private static readonly string[] Planes = [AssetNames.Sprites.Plane1, AssetNames.Sprites.Plane2, AssetNames.Sprites.Plane3];

    private readonly object _gate = new();
    private Action<AdvertResult>? _pending;
    private Action<AdvertResult>? _done;
    private bool _testMode;
    private double _elapsed;
    private bool _wasHeld;
    private PadButtons _wasPad;

    // A player without a mouse closes the advert with the keys and buttons that press a control or go back.
    private const Keys CloseKeys = Keys.Enter | Keys.Space | Keys.Escape;
    private const PadButtons ClosePad = PadButtons.A | PadButtons.B;

    public bool IsShowing
    {
        get
        {
            lock (_gate) return _done is not null || _pending is not null;
        }
    }

    /// <summary>May come from any thread; the advert starts on the next frame.</summary>
    public void Present(string placement, bool testMode, Action<AdvertResult> done)
    {
        lock (_gate)
        {
            if (_done is not null || _pending is not null)
            {
                done(AdvertResult.Failed); // one advert at a time
                return;
            }
            _pending = done;
            _testMode = testMode;
        }
    }

    /// <summary>Runs the advert for one frame: pointer in window pixels (origin top-left); the frame's released keys
    /// and held gamepad buttons, whose press or back act as a click on the close control. Returns true while it shows.</summary>
    public bool Update(double deltaSeconds, bool held, Vector2 pointer, int width, int height,
        Keys keysReleased = Keys.None, PadButtons padHeld = PadButtons.None)
    {
        lock (_gate)
        {
            if (_pending is not null)
            {
                _done = _pending;
                _pending = null;
                _elapsed = 0;
                _wasHeld = held;
                _wasPad = padHeld;
            }
            if (_done is null) return false;
        }
        _elapsed += deltaSeconds;
        bool released = _wasHeld && !held;
        _wasHeld = held;
        bool closeTapped = (keysReleased & CloseKeys) != 0 || (_wasPad & ~padHeld & ClosePad) != 0;
        _wasPad = padHeld;
        var layout = Layout(width, height);
        if ((released && layout.Close.Contains(pointer)) || closeTapped)
        {
            if (_elapsed >= Length) Finish(AdvertResult.Finished);
            else if (_elapsed >= SkipAfter) Finish(AdvertResult.Skipped);
        }
        else if (_elapsed >= Length + AutoCloseAfterEnd) Finish(AdvertResult.Finished);
        return true;
    }

    private void Finish(AdvertResult result)
    {
        Action<AdvertResult>? done;
        lock (_gate)
        {
            done = _done;
            _done = null;
        }
        done?.Invoke(result);
    }

    private readonly record struct AdvertLayout(RectangleF Card, RectangleF Close);

    private static AdvertLayout Layout(int width, int height)
    {
        float unit = Math.Min(width / 540f, height / 960f);
        var card = new RectangleF(width * 0.06f, height * 0.12f, width * 0.88f, height * 0.72f);
        var close = new RectangleF(card.Right - 150 * unit, card.Y + 16 * unit, 134 * unit, 54 * unit);
        return new AdvertLayout(card, close);
    }

    public void Draw(Painter painter, FontLibrary fonts, int width, int height)
    {
        if (!IsShowing || _done is null) return;
        var sheet = painter.Sheet;
        float unit = Math.Min(width / 540f, height / 960f);
        var (card, close) = Layout(width, height);
        float t = (float)_elapsed;
        painter.Fill(new RectangleF(0, 0, width, height), Backdrop);
        painter.Draw(sheet.Get(AssetNames.UI.PanelDark), card, Color.White);
        var inner = new RectangleF(card.X + 20 * unit, card.Y + 84 * unit, card.Width - 40 * unit, card.Height * 0.55f);
        painter.DrawTiled(sheet.Get(AssetNames.Sprites.BackgroundMenu), inner, new System.Numerics.Vector2(0, t * 0.08f).ToXna(), Color.White, new Vector2(1, inner.Height / inner.Width));

        // The spot: the three planes flying in formation over the sky, the gold box spinning toward them.
        for (int i = 0; i < Planes.Length; i++)
        {
            float x = inner.X + inner.Width * (0.25f + 0.25f * i);
            float y = inner.Y + inner.Height * (0.62f + 0.06f * MathF.Sin(t * 2.2f + i * 1.3f)) - (i == 1 ? 30 * unit : 0);
            painter.Draw(sheet.Get(Planes[i]), RectangleF.FromCenter(new Vector2(x, y), new Vector2(96 * unit)), Color.White);
        }
        var boxCentre = new Vector2(inner.X + inner.Width / 2f, inner.Y + inner.Height * 0.25f + 10 * unit * MathF.Sin(t * 3f));
        painter.Draw(sheet.Get(AssetNames.Sprites.BoxGold), RectangleF.FromCenter(boxCentre, new Vector2(84 * unit)), Color.White, 0.3f * MathF.Sin(t * 2f));

        var title = fonts.Get(34 * unit, bold: true);
        const string headline = "Dodgewing Gold";
        var titleSize = title.MeasureString(headline);
        painter.Text(title, headline, new Vector2(width / 2f, inner.Bottom + 24 * unit), new Color(255, 214, 90), new Vector2(titleSize.X / 2f, 0));
        var body = fonts.Get(21 * unit);
        string line = _testMode ? "Test advert - watch to the end for the reward" : "Watch to the end for the reward";
        var lineSize = body.MeasureString(line);
        painter.Text(body, line, new Vector2(width / 2f, inner.Bottom + 74 * unit), Color.White, new Vector2(lineSize.X / 2f, 0));

        float progress = Math.Clamp(t / (float)Length, 0f, 1f);
        var track = new RectangleF(card.X + 40 * unit, card.Bottom - 70 * unit, card.Width - 80 * unit, 26 * unit);
        painter.Draw(sheet.Get(AssetNames.UI.SliderTrack), track, Color.White);
        if (progress > 0.02f) painter.Draw(sheet.Get(AssetNames.UI.SliderFill), track with { Width = track.Width * progress }, Color.White);

        var small = fonts.Get(20 * unit, bold: true);
        bool ended = _elapsed >= Length;
        int left = Math.Clamp((int)Math.Ceiling(Length - _elapsed), 0, (int)Length);
        string label = ended ? "Close" : _elapsed >= SkipAfter ? "Skip" : Countdown[left];
        // The face stays opaque while the countdown runs (a see-through face would take the label's contrast with it);
        // the countdown in place of "Skip" says it cannot be pressed yet.
        painter.Draw(sheet.Get(AssetNames.UI.Button), close, Color.White);
        var labelSize = small.MeasureString(label);
        painter.Text(small, label, close.Center - new Vector2(0, 3 * unit), CloseInk, labelSize / 2f);
        string reward = ended ? "Reward earned!" : RewardIn[left];
        painter.Text(small, reward, new Vector2(card.X + 28 * unit, card.Y + 30 * unit), ended ? new Color(120, 255, 160) : CardInk);
    }
}
