using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.Audio;

/// <summary>A sound known by name; the host supplies its samples.</summary>
public sealed class AudioClip(string name, float lengthSeconds = 0f)
{
    public string Name { get; } = name;
    public float LengthSeconds { get; } = lengthSeconds;
}

/// <summary>Plays one looping or single clip with its own volume, mute and pause, plus overlapping one-shots.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Mute { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnStart { get; set; }
    public bool IsPlaying => throw new NotImplementedException();
    public bool IsPaused => throw new NotImplementedException();
    public void Play() => throw new NotImplementedException();
    public void Pause() => throw new NotImplementedException();
    public void UnPause() => throw new NotImplementedException();
    public void Stop() => throw new NotImplementedException();
    /// <summary>Plays a clip once over whatever plays, at Volume x volumeScale (silent while muted).</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) => throw new NotImplementedException();
}

/// <summary>Collects what the sources want each frame and tells the host's output.</summary>
public sealed class AudioMixer
{
    private readonly IAudioOutput _output;
    internal AudioMixer(IAudioOutput output) => _output = output;
    internal void Register(AudioSource source) { }
    internal void Reconcile(float realSeconds) { }
    internal void Compact() { }
}

/// <summary>The host's sound device. Every call comes on the game thread.</summary>
public interface IAudioOutput
{
    /// <summary>Starts, updates or stops the voice of a source (identified by its id) playing <paramref name="clip"/>.</summary>
    void SetVoice(int sourceId, string? clip, float volume, bool loop, bool playing, bool paused);
    void PlayOneShot(string clip, float volume);
}

/// <summary>No sound device: keeps the last state of every voice and counts one-shots, so tests can read them.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public void SetVoice(int sourceId, string? clip, float volume, bool loop, bool playing, bool paused) => throw new NotImplementedException();
    public void PlayOneShot(string clip, float volume) => throw new NotImplementedException();
}
