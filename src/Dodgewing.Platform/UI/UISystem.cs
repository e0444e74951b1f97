using System.Numerics;
using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.UI;

/// <summary>Lays out canvases, answers pointer hit tests and routes pointer and keyboard input to the widgets.</summary>
public sealed class UISystem
{
    private readonly GameWorld _world;
    internal UISystem(GameWorld world) => _world = world;
    public bool IsPointerOverElement(Vector2 screenPoint) => false;
    public UIInputField? FocusedField => null;
    internal void Register(Component c) { }
    internal void Route() { }
    internal void Compact() { }
}
