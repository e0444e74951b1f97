using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform;

/// <summary>A failure inside a handler, routine or deferred call: it ended that handler only.</summary>
public sealed record HandlerError(Component? Component, string Where, Exception Exception)
{
    public override string ToString() =>
        $"{Component?.GetType().Name ?? "engine"} on '{(Component?._owner?.Name ?? "-")}', {Where}: {Exception.GetType().Name}: {Exception.Message}";
}
