using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.Audio;

/// <summary>Plays one looping or single clip with its own volume, mute and pause, plus overlapping one-shots.
/// The state changes at once; the <see cref="AudioMixer"/> tells the host's output at the end of the frame.
/// A source on an inactive object is silent (its clip stops) and plays again only when asked.</summary>
public sealed class AudioSource : Component
{
    internal override void AttachToWorld() => World.Audio.Register(this);
    internal override void DetachFromWorld() => World.Audio.Unregister(this);

    private float _volume = 1f;
    internal bool _playing;
    internal bool _paused;
    internal double _played;
    internal readonly List<(string Clip, float Volume)> _oneShots = new();
    internal int Id;
    // What the output was last told, so that unchanged sources cost nothing.
    internal VoiceState _reported;
    internal bool _everReported;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : throw new ArgumentOutOfRangeException(nameof(value), value, "A volume must be a number.");
    }

    public bool Mute { get; set; }
    public bool Loop { get; set; }
    /// <summary>Plays the clip as soon as the object is active.</summary>
    public bool PlayOnStart { get; set; }
    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _playing && _paused;

    /// <summary>Plays the clip from its start (also after a pause).</summary>
    public void Play()
    {
        if (Clip is null) return;
        _playing = true;
        _paused = false;
        _played = 0;
        Restarted = true;
    }

    public void Pause()
    {
        if (_playing) _paused = true;
    }

    /// <summary>Continues a paused clip where it stood.</summary>
    public void UnPause() => _paused = false;

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _played = 0;
    }

    /// <summary>Plays a clip once over whatever plays, at Volume x volumeScale (silent while muted).</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (Mute || !SceneObject.ActiveInHierarchy) return;
        _oneShots.Add((clip.Name, Math.Clamp(_volume * volumeScale, 0f, 1f)));
    }

    /// <summary>Set by <see cref="Play"/>, so the output restarts a voice that was already playing.</summary>
    internal bool Restarted;

    protected internal override void OnActivated()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnDeactivated() => Stop();

    internal VoiceState Current => new(Clip?.Name, Mute ? 0f : _volume, Loop, _playing, _paused);

    internal override void ResetAfterCopy()
    {
        _playing = false;
        _paused = false;
        _played = 0;
        _oneShots.Clear();
        _everReported = false;
        _reported = default;
        Restarted = false;
    }
}

/// <summary>What a source's voice should be doing, as told to <see cref="IAudioOutput.SetVoice"/>.</summary>
public readonly record struct VoiceState(string? Clip, float Volume, bool Loop, bool Playing, bool Paused);
