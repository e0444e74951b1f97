namespace Dodgewing.Platform.Audio;

/// <summary>Collects what the sources want each frame and tells the host's output: a voice only when its state
/// changed (clip, volume with mute, loop, playing, paused, or a restart), a one-shot per request, in request order.
/// A clip that does not loop ends after its length of real time (audio ignores the time scale).</summary>
public sealed class AudioMixer
{
    private readonly IAudioOutput _output;
    private readonly List<AudioSource> _sources = new();
    private int _nextId;
    private bool _dirty;

    internal AudioMixer(IAudioOutput output) => _output = output;

    public IAudioOutput Output => _output;

    internal void Register(AudioSource source)
    {
        source.Id = ++_nextId;
        _sources.Add(source);
    }

    /// <summary>A destroyed source is silenced and dropped at the frame's end (<see cref="Compact"/>).</summary>
    internal void Unregister(AudioSource source) => _dirty = true;

    internal void Reconcile(float realSeconds)
    {
        foreach (var s in _sources)
        {
            if (s.IsDestroyed) continue;
            if (s.IsPlaying && !s.Loop && s.Clip is { LengthSeconds: > 0 } clip)
            {
                s._played += realSeconds;
                if (s._played >= clip.LengthSeconds && !s.Restarted) s.Stop();
            }
            var now = s.Current;
            if (!s._everReported || now != s._reported || s.Restarted)
            {
                // A voice that was never heard and does not play need not be told.
                if (s._everReported || now.Playing)
                    _output.SetVoice(s.Id, now.Clip, now.Volume, now.Loop, now.Playing, now.Paused);
                s._reported = now;
                s._everReported = s._everReported || now.Playing;
                s.Restarted = false;
            }
            foreach (var (name, volume) in s._oneShots) _output.PlayOneShot(name, volume);
            s._oneShots.Clear();
        }
    }

    /// <summary>Drops destroyed sources, silencing their voices first.</summary>
    internal void Compact()
    {
        if (!_dirty) return;
        _dirty = false;
        foreach (var s in _sources)
            if (s.IsDestroyed && s._everReported && s._reported.Playing)
                _output.SetVoice(s.Id, s._reported.Clip, s._reported.Volume, s._reported.Loop, playing: false, paused: false);
        _sources.RemoveAll(static s => s.IsDestroyed);
    }
}
