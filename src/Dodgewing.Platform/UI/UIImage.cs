using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;

namespace Dodgewing.Platform.UI;

/// <summary>A sprite of the host's user-interface art stretched over its element's rectangle, tinted by <see cref="Color"/>.
/// It takes the pointer (unless its element says otherwise), so a panel behind buttons hides the game from touches.</summary>
public sealed class UIImage : Component
{
    public UIImage() : base(shapesLayout: true) { }

    public string SpriteId { get; set; } = "ui/panel";
    public Color Color { get; set; } = Color.White;
}
