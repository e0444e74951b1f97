namespace Dodgewing.Platform.Audio;

/// <summary>The host's sound device. Every call comes on the game thread, at the end of a frame.</summary>
public interface IAudioOutput
{
    /// <summary>Starts, updates or stops the voice of a source (identified by its id) playing <paramref name="clip"/>.
    /// A call with <paramref name="playing"/> set after the voice was already playing, with the same clip, restarts it
    /// only when the game asked to play it again; a volume of 0 is the mute.</summary>
    void SetVoice(int sourceId, string? clip, float volume, bool loop, bool playing, bool paused);
    void PlayOneShot(string clip, float volume);
}
