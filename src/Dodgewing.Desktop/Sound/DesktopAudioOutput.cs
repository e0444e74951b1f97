using Dodgewing.Platform.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Dodgewing.Desktop.Sound;

/// <summary>
/// Plays the engine's audio sources through the sound device: one voice (a sound-effect instance) per source, and
/// fire-and-forget one-shots so effects overlap. Without a device every state is still kept and nothing fails,
/// so the game behaves the same with or without sound.
/// </summary>
internal sealed class DesktopAudioOutput : IAudioOutput, IDisposable
{
    private readonly SoundBank? _bank;
    private readonly Dictionary<int, Voice> _voices = new();

    private DesktopAudioOutput(SoundBank? bank, string? silentReason)
    {
        _bank = bank;
        SilentReason = silentReason;
    }

    /// <summary>Opens the sound device; with none (or a broken one) returns a silent output that keeps the states.</summary>
    public static DesktopAudioOutput Open(Action<string>? log = null)
    {
        try
        {
            return new DesktopAudioOutput(new SoundBank(), null);
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            // Playing silent is the documented behaviour without a device; say so once so a missing sound is explained.
            log?.Invoke($"no sound device, playing silent: {e.Message}");
            return new DesktopAudioOutput(null, e.Message);
        }
    }

    public static DesktopAudioOutput Silent() => new(null, "sound disabled");

    public bool HasDevice => _bank is not null;
    public string? SilentReason { get; }
    public int OneShotCount { get; private set; }

    /// <summary>The last state each source asked for (with or without a device).</summary>
    public IReadOnlyDictionary<int, VoiceState> Voices => _voices.ToDictionary(v => v.Key, v => v.Value.State);

    public void SetVoice(int sourceId, string? clip, float volume, bool loop, bool playing, bool paused)
    {
        var state = new VoiceState(clip, Math.Clamp(volume, 0f, 1f), loop, playing, paused);
        if (!_voices.TryGetValue(sourceId, out var voice))
        {
            voice = new Voice();
            _voices[sourceId] = voice;
        }
        var previous = voice.State;
        voice.State = state;
        if (_bank is null) return;

        if (voice.Instance is not null && (previous.Clip != clip || previous.Loop != loop))
        {
            voice.Instance.Dispose();
            voice.Instance = null;
        }
        if (!playing)
        {
            voice.Instance?.Stop();
            return;
        }
        bool fresh = voice.Instance is null;
        if (voice.Instance is null)
        {
            var effect = _bank.Get(clip);
            if (effect is null) return; // an unknown clip plays nothing
            voice.Instance = effect.CreateInstance();
            voice.Instance.IsLooped = loop;
        }
        voice.Instance.Volume = state.Volume;
        var instance = voice.Instance;
        if (paused)
        {
            if (instance.State == SoundState.Playing) instance.Pause();
        }
        else if (instance.State == SoundState.Paused) instance.Resume();
        // A single clip that ran to its end stays stopped until the source is started again.
        else if (instance.State == SoundState.Stopped && (fresh || !previous.Playing)) instance.Play();
    }

    public void PlayOneShot(string clip, float volume)
    {
        OneShotCount++;
        var effect = _bank?.Get(clip);
        if (effect is null || volume <= 0f) return;
        // Play returns false when the device has no free voice; a dropped effect is harmless.
        effect.Play(Math.Clamp(volume, 0f, 1f), 0f, 0f);
    }

    public void Dispose()
    {
        foreach (var voice in _voices.Values) voice.Instance?.Dispose();
        _voices.Clear();
        _bank?.Dispose();
    }

    private sealed class Voice
    {
        public VoiceState State;
        public SoundEffectInstance? Instance;
    }
}

/// <summary>What a source last asked its voice to do.</summary>
internal readonly record struct VoiceState(string? Clip, float Volume, bool Loop, bool Playing, bool Paused);
