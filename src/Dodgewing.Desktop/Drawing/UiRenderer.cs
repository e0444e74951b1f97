using System.Text;
using Dodgewing.Desktop.Text;
using Dodgewing.Platform;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;
using Dodgewing.Scenes;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Dodgewing.Shared;
using EngineColor = Dodgewing.Platform.Rendering.Color;

namespace Dodgewing.Desktop.Drawing;

/// <summary>
/// Draws the user interface from the engine's laid-out draw items, back to front. Widgets get the skin where their
/// own image is absent or is the widget's standard skin: buttons, switches that show the toggle's state, slider
/// track, fill and handle, the input field with its text or placeholder and a blinking caret. Scroll lists clip their rows.
/// </summary>
internal sealed class UiRenderer(Painter painter, FontLibrary fonts)
{
    private static readonly Color PlaceholderText = new(130, 138, 160);
    private static readonly Color FieldText = new(34, 38, 56);
    private static readonly Color FocusRule = new(255, 159, 28);
    private static readonly Color FocusRing = new(255, 236, 90);
    /// <summary>Unusable widgets are drawn darker, not fainter, so they stay solid over the art.</summary>
    private static readonly Color Disabled = new(140, 140, 140, 255);
    private string? _caretText;
    private int _caretIndex;
    private float _caretSize;
    private float _caretX;
    private string? _fitText;
    private float _fitPreferred;
    private float _fitRoom;
    private float _fitPixels;
    private const float MinFieldPixels = 7f;
    /// <summary>Behind a field's selected text; its ink reads on it at better than 9 : 1.</summary>
    private static readonly Color Selection = new(255, 205, 140);
    private int _height;
    private float _scale;
    private double _seconds;

    public int ItemsDrawn { get; private set; }

    public void Draw(GameWorld world, int width, int height, double seconds)
    {
        _height = height;
        _seconds = seconds;
        ItemsDrawn = 0;
        var items = world.Rendering.CollectUI();
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            _scale = item.Scale;
            Rectangle? clip = null;
            if (item.Clipped)
            {
                var c = ToWindow(item.ClipMin, item.ClipMax);
                clip = new Rectangle((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width) + 1, (int)MathF.Ceiling(c.Height) + 1);
                if (clip.Value.Width <= 1 || clip.Value.Height <= 1) continue;
            }
            painter.SetClip(clip);
            DrawItem(item.Element, ToWindow(item.Min, item.Max));
        }
        painter.SetClip(null);
        DrawFocus(world.UI.Focus);
    }

    /// <summary>The keyboard's focus: a bright frame around the focused control, over everything else.</summary>
    private void DrawFocus(FocusNavigator focus)
    {
        if (!focus.TryGetShownRect(out var min, out var max)) return;
        var box = ToWindow(min, max);
        float pad = MathF.Max(3f, 8 * _scale);
        float w = MathF.Max(3f, 7 * _scale);
        box = new RectangleF(box.X - pad, box.Y - pad, box.Width + 2 * pad, box.Height + 2 * pad);
        var ring = FocusRing;
        painter.Fill(new RectangleF(box.X, box.Y, box.Width, w), ring);
        painter.Fill(new RectangleF(box.X, box.Bottom - w, box.Width, w), ring);
        painter.Fill(new RectangleF(box.X, box.Y + w, w, box.Height - 2 * w), ring);
        painter.Fill(new RectangleF(box.Right - w, box.Y + w, w, box.Height - 2 * w), ring);
    }

    private void DrawItem(Component element, RectangleF box)
    {
        ItemsDrawn++;
        var obj = element.SceneObject;
        switch (element)
        {
            case UIImage image:
                if (IsWidgetSkin(obj, image.SpriteId)) return;
                if (obj.GetComponent<UIButton>() is { } own)
                    painter.Draw(painter.Sheet.Get(image.SpriteId), box, Tint(image.Color, LooksUnusable(own) ? UnusableShade : 1f));
                else
                    painter.Draw(painter.Sheet.Get(image.SpriteId), box, OnUnusableButton(obj) ? Fade(image.Color) : image.Color.ToXna());
                return;
            case UIButton button:
                if (obj.GetComponent<UIImage>() is null)
                    painter.Draw(painter.Sheet.Get(AssetNames.UI.Button), box, LooksUnusable(button) ? Disabled : Color.White);
                return;
            case UIToggle toggle:
                DrawToggle(toggle, box);
                return;
            case UISlider slider:
                DrawSlider(slider, box);
                return;
            case UIInputField field:
                DrawField(field, box, obj.GetComponent<UIImage>() is null);
                return;
            case UIText text:
                if (!text.IsEmpty)
                    DrawText(new LabelChars(text.PendingChars is null ? text.Text : null, text.PendingChars), text.FontSize,
                        OnUnusableButton(obj) ? UnusableLabel : text.Color.ToXna(), text.Alignment, box);
                return;
        }
    }

    /// <summary>A toggle's or slider's own standard skin is drawn by the widget itself, from its state.</summary>
    private static bool IsWidgetSkin(SceneObject obj, string spriteId) =>
        (spriteId is AssetNames.UI.ToggleOn or AssetNames.UI.ToggleOff && obj.GetComponent<UIToggle>() is not null)
        || (spriteId == AssetNames.UI.SliderTrack && obj.GetComponent<UISlider>() is not null);

    private void DrawToggle(UIToggle toggle, RectangleF box)
    {
        var image = toggle.SceneObject.GetComponent<UIImage>();
        if (image is not null && !IsWidgetSkin(toggle.SceneObject, image.SpriteId)) return;
        var region = painter.Sheet.Get(toggle.IsOn ? AssetNames.UI.ToggleOn : AssetNames.UI.ToggleOff);
        float h = MathF.Min(box.Height, box.Width * region.Source.Height / region.Source.Width);
        float w = h * region.Source.Width / region.Source.Height;
        painter.Draw(region, RectangleF.FromCenter(box.Center, new Vector2(w, h)), toggle.Interactable ? Color.White : Disabled);
    }

    private void DrawSlider(UISlider slider, RectangleF box)
    {
        var sheet = painter.Sheet;
        float range = slider.MaxValue - slider.MinValue;
        float t = range > 0 ? Math.Clamp((slider.Value - slider.MinValue) / range, 0f, 1f) : 0f;
        float trackH = MathF.Min(box.Height * 0.42f, 30 * _scale);
        float handle = MathF.Min(box.Height, 64 * _scale);
        var track = new RectangleF(box.X + handle / 2f, box.Center.Y - trackH / 2f, box.Width - handle, trackH);
        var dim = slider.Interactable ? Color.White : Disabled;
        painter.Draw(sheet.Get(AssetNames.UI.SliderTrack), track, dim);
        float fillW = track.Width * t;
        if (fillW > 1f) painter.Draw(sheet.Get(AssetNames.UI.SliderFill), track with { Width = MathF.Max(fillW, trackH) }, dim);
        painter.Draw(sheet.Get(AssetNames.UI.SliderHandle), RectangleF.FromCenter(new Vector2(track.X + fillW, box.Center.Y), new Vector2(handle)), dim);
    }

    private void DrawField(UIInputField field, RectangleF box, bool skin)
    {
        if (skin) painter.Draw(painter.Sheet.Get(AssetNames.UI.InputField), box, field.Interactable ? Color.White : Disabled);
        // The field being typed into shows a coloured rule along its bottom, so the focus is seen before the caret blinks.
        if (field.IsFocused)
        {
            float rule = MathF.Max(2f, 5 * _scale);
            painter.Fill(new RectangleF(box.X + 14 * _scale, box.Bottom - 12 * _scale - rule, box.Width - 28 * _scale, rule), FocusRule);
        }
        float size = MathF.Min(box.Height * 0.45f / _scale, 44);
        var inner = new RectangleF(box.X + 22 * _scale, box.Y, box.Width - 44 * _scale, box.Height);
        bool empty = field.Text.Length == 0;
        // The text shrinks rather than run past the border: every letter the field accepts is seen.
        float px = FittedFieldPixels(field.Text, size * _scale, inner.Width);
        var font = fonts.Get(px);
        if (field.IsAllSelected)
        {
            float selected = CaretOffset(font, field.Text, field.Text.Length, px);
            float h = font.LineHeight;
            painter.Fill(new RectangleF(inner.X - 2 * _scale, box.Center.Y - h / 2f, selected + 4 * _scale, h), Selection);
        }
        if (!empty || !field.IsFocused)
        {
            string shown = empty ? field.Placeholder : field.Text;
            var shownFont = empty ? fonts.Get(FittedFieldPixels(shown, size * _scale, inner.Width)) : font;
            if (shown.Length > 0) DrawTextWith(shownFont, new LabelChars(shown, null), empty ? PlaceholderText : FieldText, Alignment.Left, inner);
        }
        if (field.IsFocused && !field.IsAllSelected && (_seconds % 1.0) < 0.6)
        {
            float x = inner.X + CaretOffset(font, field.Text, Math.Clamp(field.CaretPosition, 0, field.Text.Length), px);
            float h = font.LineHeight;
            painter.Fill(new RectangleF(x, box.Center.Y - h / 2f, MathF.Max(2f, 3 * _scale), h), FieldText);
        }
    }

    /// <summary>A field's text size, measured again only when its text, size or room change.</summary>
    private float FittedFieldPixels(string text, float preferred, float room)
    {
        if (!ReferenceEquals(text, _fitText) || preferred != _fitPreferred || room != _fitRoom)
        {
            _fitText = text;
            _fitPreferred = preferred;
            _fitRoom = room;
            _fitPixels = FieldFontPixels(fonts, text, preferred, room);
        }
        return _fitPixels;
    }

    /// <summary>The size (pixels) at which a field draws its text: the preferred one, or smaller when the whole text
    /// would not fit the room at it; never below a readable floor.</summary>
    internal static float FieldFontPixels(FontLibrary fonts, string text, float preferred, float room)
    {
        if (text.Length == 0 || room <= 0) return preferred;
        float width = fonts.Get(preferred).MeasureString(text).X;
        if (width <= room) return preferred;
        float px = MathF.Max(MinFieldPixels, MathF.Floor(preferred * room / width));
        // Drawn sizes are whole pixels, so a proportional guess may still be a little wide.
        while (px > MinFieldPixels && fonts.Get(px).MeasureString(text).X > room) px--;
        return px;
    }

    /// <summary>The caret's distance from the text's start, measured again only when the text, caret or size change.</summary>
    private float CaretOffset(SpriteFontBase font, string text, int caret, float size)
    {
        if (!ReferenceEquals(text, _caretText) || caret != _caretIndex || size != _caretSize)
        {
            _caretText = text;
            _caretIndex = caret;
            _caretSize = size;
            _caretX = caret > 0 ? font.MeasureString(text[..caret]).X : 0;
        }
        return _caretX;
    }

    private void DrawText(LabelChars text, float fontSize, Color colour, Alignment alignment, RectangleF box)
    {
        var font = fonts.Get(fontSize * _scale, bold: FontLibrary.IsBoldLabel(fontSize));
        DrawTextWith(font, text, colour, alignment, box);
    }

    private void DrawTextWith(SpriteFontBase font, LabelChars text, Color colour, Alignment alignment, RectangleF box)
    {
        var size = text.Measure(font);
        float x = alignment switch
        {
            Alignment.TopLeft or Alignment.Left or Alignment.BottomLeft => box.X,
            Alignment.TopRight or Alignment.Right or Alignment.BottomRight => box.Right - size.X,
            _ => box.X + (box.Width - size.X) / 2f,
        };
        float y = alignment switch
        {
            Alignment.TopLeft or Alignment.Top or Alignment.TopRight => box.Y,
            Alignment.BottomLeft or Alignment.Bottom or Alignment.BottomRight => box.Bottom - size.Y,
            _ => box.Y + (box.Height - size.Y) / 2f,
        };
        // A soft drop shadow keeps light text readable over busy art.
        if (colour.R + colour.G + colour.B > 500) text.Draw(painter, font, new Vector2(x + 2, y + 2), new Color(0, 0, 0, (int)(colour.A * 0.45f)));
        text.Draw(painter, font, new Vector2(x, y), colour);
    }

    /// <summary>A label's text as a string, or as the characters a label keeps without one (a timer changing every frame).</summary>
    private readonly record struct LabelChars(string? Text, StringBuilder? Chars)
    {
        public Vector2 Measure(SpriteFontBase font) => Chars is null ? font.MeasureString(Text ?? "") : font.MeasureString(Chars);

        public void Draw(Painter painter, SpriteFontBase font, Vector2 position, Color colour)
        {
            if (Chars is null) painter.Text(font, Text ?? "", position, colour);
            else painter.Text(font, Chars, position, colour);
        }
    }

    private RectangleF ToWindow(System.Numerics.Vector2 min, System.Numerics.Vector2 max) =>
        new(min.X, _height - max.Y, max.X - min.X, max.Y - min.Y);

    // An unusable button (one that refuses clicks, or one dimmed because it would do nothing now) is drawn darker,
    // its icon faded and its label greyed: it reads as out of use at a glance, while the label (a price to save up
    // for) stays legible on the darker face, at about 5 : 1.
    private const float UnusableShade = 0.55f, UnusableFade = 0.45f;
    private static readonly Color UnusableLabel = new(200, 196, 188, 255);

    private static bool LooksUnusable(UIButton button) => !button.Interactable || button.Dimmed;

    private static bool OnUnusableButton(SceneObject obj) =>
        obj.Transform.Parent?.SceneObject.GetComponent<UIButton>() is { } button && LooksUnusable(button);

    /// <summary>The colour at a lower opacity (the batch blends premultiplied colours, so every channel scales).</summary>
    private static Color Fade(EngineColor c)
    {
        var x = c.ToXna();
        return new Color((byte)(x.R * UnusableFade), (byte)(x.G * UnusableFade), (byte)(x.B * UnusableFade), (byte)(x.A * UnusableFade));
    }

    private static Color Tint(EngineColor c, float dim)
    {
        var x = c.ToXna();
        return dim < 1f ? new Color((byte)(x.R * dim), (byte)(x.G * dim), (byte)(x.B * dim), x.A) : x;
    }
}
