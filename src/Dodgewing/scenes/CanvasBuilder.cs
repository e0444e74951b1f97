/*
 * Creates the canvas root and the coin counter that goes on it. Build makes the root, and the
 * caller hands it to AddCoinText, which hangs the icon and the number under it and returns the
 * number's text. Place does the layout here and for the other interface builders in this
 * namespace.
 */
using Dodgewing.Frontend;
using System.Numerics;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Scenes;
using Dodgewing.Platform.UI;
using Dodgewing.Shared;

namespace Dodgewing.Scenes;

/// <summary>The user-interface root "Canvas" and the widgets that several scenes share.</summary>
public static class CanvasBuilder
{
    public static SceneObject Build(SceneBuilder scene)
    {
        SceneObject canvas = scene.Create(ObjectNames.Canvas);
        canvas.AddComponent<UICanvas>();
        return canvas;
    }

    /// <summary>The coin counter, a direct child of the canvas, top right.</summary>
    public static UIText AddCoinText(SceneBuilder scene, SceneObject canvas)
    {
        SceneObject coinIcon = scene.Create(ObjectNames.Coin, canvas.Transform);
        Place(coinIcon, new Vector2(1, 1), new Vector2(-330, -70), new Vector2(64, 64));
        coinIcon.AddComponent<UIImage>().SpriteId = AssetNames.UI.Coin;

        SceneObject coinText = scene.Create(ObjectNames.CoinText, canvas.Transform);
        Place(coinText, new Vector2(1, 1), new Vector2(-160, -70), new Vector2(260, 80));
        UIText text = coinText.AddComponent<UIText>();
        text.Text = "0";
        text.FontSize = 48;
        text.Alignment = Alignment.Right;
        coinText.AddComponent<CoinCounter>();
        return text;
    }

    /// <summary>
    /// Reuses the object's UIRect if it has one and adds one otherwise, so placing an object twice
    /// overwrites its layout instead of adding a second rectangle. The anchor is a fraction of the
    /// parent: (0, 0) bottom left, (1, 1) top right.
    /// </summary>
    public static UIRect Place(SceneObject target, Vector2 anchor, Vector2 position, Vector2 size)
    {
        UIRect rect = target.GetComponent<UIRect>() ?? target.AddComponent<UIRect>();
        rect.Anchor = anchor;
        rect.AnchoredPosition = position;
        rect.Size = size;
        return rect;
    }
}
