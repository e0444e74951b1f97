using Dodgewing.Platform.Objects;

namespace Dodgewing.Frontend;

/// <summary>Closes the popup it sits on, for a control that only dismisses it (the quit popup's "no").</summary>
public sealed class PopupDismiss : Component
{
    public void Close() => SceneObject.SetActive(false);
}
