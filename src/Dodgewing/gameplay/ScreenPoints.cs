using System.Numerics;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;

namespace Dodgewing.Gameplay;

/// <summary>
/// Screen points of user-interface elements. An element's place on the screen is its laid-out rectangle (anchored
/// in its canvas and scaled to the window), not its transform's position, which a canvas element never moves.
/// </summary>
public static class ScreenPoints
{
    /// <summary>Reference height of the layout that pixel sizes of the game are given for (a 1080 x 1920 screen).</summary>
    public const float ReferenceHeight = 1920f;

    /// <summary>The pivot of the element's rectangle in screen pixels (origin bottom-left), depth 0; an object without
    /// a rectangle stands at its transform's position.</summary>
    public static Vector3 Of(SceneObject element)
    {
        ArgumentNullException.ThrowIfNull(element);
        UIRect? rect = element.GetComponent<UIRect>();
        if (rect is null) return element.Transform.Position;
        (Vector2 min, Vector2 max) = rect.ScreenRect;
        Vector2 p = min + rect.Pivot * (max - min);
        return new Vector3(p, 0);
    }

    /// <summary>Moves the element so that its pivot stands at a screen point (pixels).</summary>
    public static void Place(SceneObject element, Vector3 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(element);
        UIRect? rect = element.GetComponent<UIRect>();
        if (rect is null) element.Transform.Position = screenPoint;
        else rect.SetScreenPosition(new Vector2(screenPoint.X, screenPoint.Y));
    }

    /// <summary>A length in pixels of the reference layout, for a screen of this height.</summary>
    public static float Pixels(float referencePixels, int screenHeight) => referencePixels * screenHeight / ReferenceHeight;
}
