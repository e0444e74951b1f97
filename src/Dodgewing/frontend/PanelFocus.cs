using Dodgewing.Platform.Objects;

namespace Dodgewing.Frontend;

/// <summary>Puts the keyboard's and the pad's focus on a panel's main action each time the panel opens, wherever
/// the focus stood before.</summary>
public sealed class PanelFocus : Component
{
    public Component? main;

    protected override void OnActivated()
    {
        if (main is not null && main.IsAlive) World.UI.Focus.Claim(main);
    }
}
