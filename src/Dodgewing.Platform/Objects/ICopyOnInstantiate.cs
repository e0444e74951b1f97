namespace Dodgewing.Platform.Objects;

/// <summary>
/// A plain mutable value that a component owns by itself (a material, say). When an object is copied, a field holding
/// such a value gets <see cref="CopyForInstance"/> instead of the same instance, so that copies never share it.
/// </summary>
public interface ICopyOnInstantiate
{
    object CopyForInstance();
}
