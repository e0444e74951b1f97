/*
 * Builds a playable test scene entirely in code: camera with music, two scrolling backgrounds, the
 * rain, the plane and a panel of widgets. Registration only stores a callback, and the objects are
 * made when the scene manager runs it. The rain is created before the interface because the
 * buttons, toggle, slider and counter all hold a reference to it. Two small helpers place each
 * widget and text, so every interface element gets its rectangle in the same way.
 */
using System.Numerics;
using Dodgewing.Platform.Audio;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Physics;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.Scenes;
using Dodgewing.Platform.UI;
using Dodgewing.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Desktop.Sandbox;

/// <summary>
/// The host's own demo scene "sandbox": a plane that flies toward the pointer, a rain of trigger bodies (in a contact
/// the lower vanishes and the upper grows), one of each widget, and a counter of bodies, frame rate and step cost.
/// </summary>
public static class SandboxScene
{
    public const string SceneName = "sandbox";
    public const int DefaultBodies = 300;

    public static void Register(SceneManager scenes, IHostMeter meter, int bodies = DefaultBodies)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        // The lambda captures the meter and body count, so each build of the scene starts again
        // from the same number of bodies.
        scenes.Register(SceneName, scene => Build(scene, meter, bodies));
    }

    public static void Build(SceneBuilder scene, IHostMeter? meter, int bodies)
    {
        var camera = scene.Create("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.Position = new Vector3(0, 0, -10);
        var cam = camera.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.Background = Color.FromBytes(12, 40, 78);
        var music = camera.AddComponent<AudioSource>();
        music.Clip = new AudioClip(AssetNames.Clips.MusicGame);
        music.Loop = true;
        music.Volume = 0.5f;
        music.PlayOnStart = true;

        // Orders -100 and -90 put the clouds over the sea and both behind the plane at 10. The
        // clouds also scroll faster, 0.045 against 0.02, which gives a sense of depth.
        AddBackground(scene, "Sea", AssetNames.Sprites.BackgroundGame, order: -100, speed: 0.02f, glow: false);
        AddBackground(scene, "Clouds", AssetNames.Sprites.BackgroundClouds, order: -90, speed: 0.045f, glow: true);

        var rainObject = scene.Create("Rain");
        var rain = rainObject.AddComponent<BodyRain>();
        // A starting value only: the buttons add to this same target later, so 300 bodies become
        // 800 after one burst.
        rain.Target = bodies;

        var plane = scene.Create("Plane");
        plane.Tag = "Player";
        plane.Transform.Position = new Vector3(0, -1.2f, 0);
        // As a child of the plane, the shadow moves and banks with it without code of its own.
        // Order 9 keeps it just beneath the plane's 10.
        var shadow = scene.Create("Shadow", plane.Transform);
        shadow.Transform.LocalPosition = new Vector3(0.45f, -0.6f, 0);
        var shadowSprite = shadow.AddComponent<SpriteRenderer>();
        shadowSprite.SpriteId = AssetNames.Sprites.Shadow;
        shadowSprite.Size = new Vector2(1.3f, 0.65f);
        shadowSprite.SortingOrder = 9;
        var sprite = plane.AddComponent<SpriteRenderer>();
        sprite.SpriteId = AssetNames.Sprites.Plane2;
        sprite.Size = new Vector2(1.4f, 1.4f);
        sprite.SortingOrder = 10;
        // Kinematic because PointerFollower sets the position itself through MovePosition. That
        // component looks its body up when it starts, and without one would write the transform
        // directly.
        plane.AddComponent<Body2D>().Kind = BodyKind.Kinematic;
        plane.AddComponent<PointerFollower>();

        BuildInterface(scene, rain, meter);
    }

    private static void AddBackground(SceneBuilder scene, string name, string spriteId, int order, float speed, bool glow)
    {
        var bg = scene.Create(name);
        var sprite = bg.AddComponent<SpriteRenderer>();
        sprite.SpriteId = spriteId;
        // Tall enough for any portrait or square window at this camera size.
        sprite.Size = new Vector2(12f, 12f);
        sprite.SortingOrder = order;
        var scroller = bg.AddComponent<SandboxScroller>();
        scroller.scrollSpeed = speed;
        scroller.glow = glow;
    }

    /// <summary>
    /// Lays out both panels and wires the widgets to the rain. Children are anchored to their
    /// parent panel, so moving a panel moves its contents. An anchor Y of 1 is the top edge, which
    /// is why offsets from it are negative.
    /// </summary>
    private static void BuildInterface(SceneBuilder scene, BodyRain rain, IHostMeter? meter)
    {
        var canvas = scene.Create("Canvas");
        canvas.AddComponent<UICanvas>();

        var top = Widget(scene, canvas, "Counter Panel", new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(1020, 170));
        top.AddComponent<UIImage>().SpriteId = AssetNames.UI.PanelDark;
        // Created empty, since SandboxCounter fills both texts while the scene runs.
        var label = Text(scene, top, "Counter", new Vector2(0.5f, 0.5f), new Vector2(0, 26), new Vector2(960, 70), "", 46, Color.White);
        var detail = Text(scene, top, "Detail", new Vector2(0.5f, 0.5f), new Vector2(0, -36), new Vector2(960, 50), "", 32, Color.FromBytes(170, 200, 255));

        var bottom = Widget(scene, canvas, "Widget Panel", new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(1020, 560));
        bottom.AddComponent<UIImage>().SpriteId = AssetNames.UI.Panel;

        var coin = Widget(scene, bottom, "Image", new Vector2(0, 1), new Vector2(90, -80), new Vector2(96, 96));
        coin.AddComponent<UIImage>().SpriteId = AssetNames.UI.Coin;
        Text(scene, bottom, "Title", new Vector2(0, 1), new Vector2(380, -80), new Vector2(480, 80), "Sandbox", 56, Color.FromBytes(40, 44, 64), Alignment.Left);

        var button = Widget(scene, bottom, "Button", new Vector2(1, 1), new Vector2(-200, -82), new Vector2(300, 110));
        button.AddComponent<UIImage>().SpriteId = AssetNames.UI.Button;
        var click = button.AddComponent<UIButton>();
        // The caption is fixed text and must be kept equal to SandboxActions.Burst, which sets the
        // number really added.
        Text(scene, button, "Label", new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(280, 90), "+500", 48, Color.White);
        var actions = bottom.AddComponent<SandboxActions>();
        // Must be set for the buttons to work: AddBurst returns at once without a rain, and a
        // finished advert would give no reward.
        actions.rain = rain;
        click.Clicked += actions.AddBurst;

        var advert = Widget(scene, bottom, "Advert Button", new Vector2(1, 1), new Vector2(-430, -82), new Vector2(110, 110));
        advert.AddComponent<UIImage>().SpriteId = AssetNames.UI.ButtonRound;
        advert.AddComponent<UIButton>().Clicked += actions.WatchAdvert;
        var advertIcon = Widget(scene, advert, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(64, 64));
        advertIcon.AddComponent<UIImage>().SpriteId = AssetNames.UI.IconAdvert;
        // The icon lies on top of the round button, so it must let presses through to it.
        advertIcon.GetComponent<UIRect>()!.BlocksPointer = false;

        Text(scene, bottom, "Toggle Label", new Vector2(0, 1), new Vector2(170, -200), new Vector2(240, 60), "Rain", 40, Color.FromBytes(40, 44, 64), Alignment.Left);
        var toggle = Widget(scene, bottom, "Toggle", new Vector2(0, 1), new Vector2(380, -200), new Vector2(150, 80));
        var rainToggle = toggle.AddComponent<UIToggle>();
        // Sets the starting look without raising ValueChanged. The toggle does not read the rain's
        // own respawn flag, so the two agree at first only while that flag starts as true.
        rainToggle.SetIsOnWithoutNotify(true);
        // Switches respawning only; the target count is left alone.
        rainToggle.ValueChanged += on => rain.respawn = on;

        Text(scene, bottom, "Slider Label", new Vector2(0, 1), new Vector2(170, -300), new Vector2(240, 60), "Speed", 40, Color.FromBytes(40, 44, 64), Alignment.Left);
        var slider = Widget(scene, bottom, "Slider", new Vector2(0, 1), new Vector2(620, -300), new Vector2(620, 60));
        var speed = slider.AddComponent<UISlider>();
        speed.MinValue = 0.5f;
        speed.MaxValue = 6f;
        // The range is set first, then the rain's current speed is shown without notifying. From
        // here on the slider writes straight to the rain, between 0.5 and 6.
        speed.SetValueWithoutNotify(rain.fallSpeed);
        speed.ValueChanged += v => rain.fallSpeed = v;

        var field = Widget(scene, bottom, "Input Field", new Vector2(0, 1), new Vector2(280, -420), new Vector2(440, 100));
        var input = field.AddComponent<UIInputField>();
        input.Placeholder = "Pilot name";
        input.CharacterLimit = 15;

        var list = Widget(scene, bottom, "Scroll List", new Vector2(1, 1), new Vector2(-260, -420), new Vector2(440, 180));
        list.AddComponent<UIImage>().SpriteId = AssetNames.UI.PanelDark;
        var scroll = list.AddComponent<UIScrollList>();
        scroll.RowSpacing = 8;
        // Starts with zero height and is pinned by its top edge, so the rows extend downward from
        // the top of the list.
        var content = Widget(scene, list, "Content", new Vector2(0.5f, 1), new Vector2(10, -12), new Vector2(400, 0));
        content.GetComponent<UIRect>()!.Pivot = new Vector2(0.5f, 1);
        scroll.Content = content.Transform;
        string[] rows = { "Raider", "Mine", "Rock", "Wood box", "Silver box", "Gold box", "Fighter", "Jet", "Heavy" };
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows sit 62 units apart and are 56 high, leaving a gap of 6: row 0 is at -30, row 1
            // at -92 and row 8 at -526.
            var row = Widget(scene, content, $"Row {i}", new Vector2(0.5f, 1), new Vector2(0, -30 - i * 62), new Vector2(400, 56));
            Text(scene, row, "Text", new Vector2(0.5f, 0.5f), new Vector2(10, 0), new Vector2(380, 56), $"{i + 1}. {rows[i]}", 34, Color.White, Alignment.Left);
        }

        // Added last because it needs the two labels, the rain and the input field made above. A
        // null meter is allowed, and the counter then shows 0 for frame rate and step cost.
        var counter = canvas.AddComponent<SandboxCounter>();
        counter.label = label;
        counter.detail = detail;
        counter.rain = rain;
        counter.pilot = input;
        counter.meter = meter;
    }

    /// <summary>
    /// Adds the UIRect that callers later fetch with a null-forgiving GetComponent, so each object
    /// made here must keep one.
    /// </summary>
    private static SceneObject Widget(SceneBuilder scene, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = scene.Create(name, parent.Transform);
        var rect = obj.AddComponent<UIRect>();
        rect.Anchor = anchor;
        rect.AnchoredPosition = position;
        rect.Size = size;
        return obj;
    }

    private static UIText Text(SceneBuilder scene, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        string text, float fontSize, Color colour, Alignment alignment = Alignment.Center)
    {
        var obj = Widget(scene, parent, name, anchor, position, size);
        var label = obj.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = colour;
        label.Alignment = alignment;
        // Text often lies over a button, so it must not catch the press meant for the widget
        // below.
        obj.GetComponent<UIRect>()!.BlocksPointer = false;
        return label;
    }
}
