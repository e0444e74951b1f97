using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;

namespace Dodgewing.Frontend;

/// <summary>
/// A scrolling backdrop: picks one of its materials at random when it starts and slides the texture down through it
/// in scaled time, so it stands still while the game is paused.
/// </summary>
public sealed class BgrControl : Component
{
    public const float scrollSpeed = 0.01f;

    public List<Material> materials = new();
    public Material? thisMaterial;

    protected override void OnStarted()
    {
        thisMaterial = BackgroundScroll.ChooseMaterial(this, materials);
        BackgroundScroll.CoverView(this);
    }

    protected override void OnFrame() => BackgroundScroll.Advance(thisMaterial, World.Time.DeltaTime * scrollSpeed);
}
