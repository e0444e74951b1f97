using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;

namespace Dodgewing.Gameplay;

/// <summary>Fits the main camera's orthographic size to the screen when created: the gameplay bands (where the plane
/// steers, where enemies and bosses enter) are laid out in that view.</summary>
public sealed class CameraFit : Component
{
    protected override void OnCreated()
    {
        Camera? camera = SceneObject.GetComponent<Camera>();
        int w = World.Screen.Width, h = World.Screen.Height;
        if (camera is null || w <= 0 || h <= 0) return;
        camera.OrthographicSize = OrthographicSizeFor(w, h);
    }

    /// <summary>The view's half-height for a screen: landscape shows the aspect, portrait grows on narrower screens.</summary>
    public static float OrthographicSizeFor(int width, int height)
    {
        float aspect = (float)width / height;
        return width > height ? aspect : 5f + 10f * (0.562f - aspect);
    }
}
