using System.Numerics;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.Scenes;
using Dodgewing.Platform.UI;
using Dodgewing.Shared;

namespace Dodgewing.Scenes;

/// <summary>
/// The menus' building blocks in canvas points (1080 x 1920, scaled to the window): labels, pictures, buttons with a
/// label or an icon, and popups (a dimmed cover over the whole screen holding a centred panel with a title).
/// </summary>
public static class MenuWidgets
{
    /// <summary>Text on the light panels.</summary>
    public static readonly Color Ink = Color.FromBytes(42, 46, 68);
    /// <summary>Quiet text on the light panels (hints, column heads).</summary>
    public static readonly Color MutedInk = Color.FromBytes(96, 88, 80);
    public static readonly Color Accent = Color.FromBytes(232, 122, 0);
    /// <summary>The accent as text on the light panels, dark enough to read there.</summary>
    public static readonly Color AccentInk = Color.FromBytes(160, 70, 0);
    /// <summary>Labels on the orange buttons: white on that orange reads at about 2 : 1, this ink at 6.5 : 1 or better
    /// over the whole face of the button (its gradient and its highlight).</summary>
    public static readonly Color ButtonInk = Color.FromBytes(34, 30, 40);
    public static readonly Color Gold = Color.FromBytes(255, 214, 64);
    /// <summary>The cover behind an open popup.</summary>
    public static readonly Color Dim = new(0.02f, 0.03f, 0.08f, 0.62f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 TopCentre = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 TopLeft = new(0f, 1f);

    public static UIText Label(SceneBuilder scene, SceneObject parent, string name, Vector2 anchor, Vector2 at, Vector2 size,
        string text, float fontSize, Color colour, Alignment alignment = Alignment.Center)
    {
        SceneObject o = scene.Create(name, parent.Transform);
        CanvasBuilder.Place(o, anchor, at, size).BlocksPointer = false;
        UIText label = o.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = colour;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A picture that lets the pointer through to what lies under it.</summary>
    public static UIImage Picture(SceneBuilder scene, SceneObject parent, string name, Vector2 anchor, Vector2 at, Vector2 size, string spriteId)
    {
        SceneObject o = scene.Create(name, parent.Transform);
        CanvasBuilder.Place(o, anchor, at, size).BlocksPointer = false;
        UIImage image = o.AddComponent<UIImage>();
        image.SpriteId = spriteId;
        return image;
    }

    /// <summary>A backing panel; it takes the pointer, so what lies behind it is not pressed through it.</summary>
    public static SceneObject Panel(SceneBuilder scene, SceneObject parent, string name, Vector2 at, Vector2 size, string spriteId)
    {
        SceneObject o = scene.Create(name, parent.Transform);
        CanvasBuilder.Place(o, Centre, at, size);
        o.AddComponent<UIImage>().SpriteId = spriteId;
        return o;
    }

    /// <summary>A skinned button whose first text (its label) is a child filling it.</summary>
    public static UIButton TextButton(SceneBuilder scene, SceneObject parent, string name, Vector2 anchor, Vector2 at, Vector2 size,
        string label, float fontSize)
    {
        SceneObject o = scene.Create(name, parent.Transform);
        CanvasBuilder.Place(o, anchor, at, size);
        o.AddComponent<UIImage>().SpriteId = AssetNames.UI.Button;
        UIButton button = o.AddComponent<UIButton>();
        // The label sits a little high: the button's art has its shadow along the bottom.
        Label(scene, o, name + "Label", Centre, new Vector2(0, 4), size - new Vector2(24, 16), label, fontSize, ButtonInk);
        return button;
    }

    /// <summary>A round button carrying a white icon.</summary>
    public static UIButton IconButton(SceneBuilder scene, SceneObject parent, string name, Vector2 anchor, Vector2 at, float size, string iconSprite)
    {
        SceneObject o = scene.Create(name, parent.Transform);
        CanvasBuilder.Place(o, anchor, at, new Vector2(size, size));
        o.AddComponent<UIImage>().SpriteId = AssetNames.UI.ButtonRound;
        UIButton button = o.AddComponent<UIButton>();
        Picture(scene, o, name + "Icon", Centre, new Vector2(0, 3), new Vector2(size * 0.56f, size * 0.56f), iconSprite);
        return button;
    }

    /// <summary>A closed popup: the cover fills the canvas (no rectangle of its own) and holds the panel with its
    /// title. Returns the popup (what opens and closes) and its panel (where its content goes).</summary>
    public static (SceneObject Popup, SceneObject Panel) Popup(SceneBuilder scene, SceneObject canvas, string name, Vector2 panelSize, string title)
    {
        SceneObject popup = scene.Create(name, canvas.Transform);
        UIImage cover = popup.AddComponent<UIImage>();
        cover.SpriteId = AssetNames.UI.White;
        cover.Color = Dim;
        SceneObject panel = Panel(scene, popup, PanelName(name), Vector2.Zero, panelSize, AssetNames.UI.Panel);
        Label(scene, panel, name + "Title", TopCentre, new Vector2(0, -92), new Vector2(panelSize.X - 260, 100), title, 68, Ink);
        popup.SetActive(false);
        return (popup, panel);
    }

    /// <summary>The name of a popup's panel, the parent of its content and of its close control.</summary>
    public static string PanelName(string popupName) => popupName + "Panel";

    /// <summary>The close control in a popup panel's top right corner.</summary>
    public static UIButton CloseButton(SceneBuilder scene, SceneObject panel)
    {
        UIButton close = IconButton(scene, panel, ObjectNames.CloseButton, TopRight, new Vector2(-78, -78), 120, AssetNames.UI.IconClose);
        close.IsCancel = true;
        return close;
    }
}
