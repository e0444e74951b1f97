namespace Dodgewing.Platform.Audio;

/// <summary>A sound known by name; the host makes its samples for that name. A length of 0 means unknown: a clip
/// played without looping then plays until it is stopped.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float lengthSeconds = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(lengthSeconds) || lengthSeconds < 0)
            throw new ArgumentOutOfRangeException(nameof(lengthSeconds), lengthSeconds, "A clip's length must be 0 or more seconds.");
        Name = name;
        LengthSeconds = lengthSeconds;
    }

    public string Name { get; }
    public float LengthSeconds { get; }
    public override string ToString() => Name;
}
