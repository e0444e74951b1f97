namespace Dodgewing.Platform.Objects;

/// <summary>A value that refers to objects or components and is copied with its object: the copy's references into
/// the copied tree point at the copies (control bindings). <paramref name="copies"/> maps originals to copies.</summary>
internal interface ICopyWithinTree
{
    object CopyWithin(IReadOnlyDictionary<object, object> copies);
}
