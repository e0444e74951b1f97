namespace Dodgewing.Platform.Audio;

/// <summary>No sound device: keeps the last state of every voice and the one-shots, so tests can read them.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private readonly Dictionary<int, VoiceState> _voices = new();
    private readonly List<(string Clip, float Volume)> _oneShots = new();

    /// <summary>The last state told for each source id.</summary>
    public IReadOnlyDictionary<int, VoiceState> Voices => _voices;
    /// <summary>Every one-shot requested, in order.</summary>
    public IReadOnlyList<(string Clip, float Volume)> OneShots => _oneShots;
    /// <summary>How many times a voice was told anything (unchanged sources are not told).</summary>
    public int SetVoiceCalls { get; private set; }

    public void SetVoice(int sourceId, string? clip, float volume, bool loop, bool playing, bool paused)
    {
        SetVoiceCalls++;
        _voices[sourceId] = new VoiceState(clip, volume, loop, playing, paused);
    }

    public void PlayOneShot(string clip, float volume) => _oneShots.Add((clip, volume));
}
