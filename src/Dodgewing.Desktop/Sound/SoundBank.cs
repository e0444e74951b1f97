using Microsoft.Xna.Framework.Audio;

namespace Dodgewing.Desktop.Sound;

/// <summary>The composed clips as sound effects of the audio device, by clip name.</summary>
internal sealed class SoundBank : IDisposable
{
    private readonly Dictionary<string, SoundEffect> _effects = new(StringComparer.Ordinal);

    /// <exception cref="NoAudioHardwareException">No sound device could be opened.</exception>
    public SoundBank()
    {
        var composed = new byte[SoundDesign.Names.Count][];
        Parallel.For(0, composed.Length, i => composed[i] = SoundDesign.Compose(SoundDesign.Names[i])!.ToPcm16());
        for (int i = 0; i < composed.Length; i++)
            _effects[SoundDesign.Names[i]] = new SoundEffect(composed[i], Pcm.SampleRate, AudioChannels.Mono);
    }

    public SoundEffect? Get(string? clip) => clip is not null && _effects.TryGetValue(clip, out var effect) ? effect : null;

    public void Dispose()
    {
        foreach (var effect in _effects.Values) effect.Dispose();
        _effects.Clear();
    }
}
