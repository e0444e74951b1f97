using System.Numerics;
using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.UI;

/// <summary>One laid-out user-interface element: what it is (a <see cref="UIImage"/>, <see cref="UIText"/>,
/// <see cref="UIToggle"/>, <see cref="UISlider"/>, <see cref="UIInputField"/>, or a control that only takes the pointer),
/// its rectangle in screen pixels (origin bottom-left), the pixels per canvas point to scale fonts by, and the clip
/// rectangle of an enclosing scroll list.</summary>
public readonly record struct UIDrawItem(
    Component Element,
    Vector2 Min,
    Vector2 Max,
    float Scale,
    bool Clipped,
    Vector2 ClipMin,
    Vector2 ClipMax,
    bool TakesPointer,
    bool IsDrawn);
