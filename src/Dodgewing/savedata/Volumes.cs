using Dodgewing.Shared;

namespace Dodgewing.SaveData;

/// <summary>One of the player's four sound settings.</summary>
public enum SoundSetting
{
    MusicVolume,
    EffectsVolume,
    MusicMute,
    EffectsMute,
}

/// <summary>The player's four sound settings as they stand together.</summary>
public readonly record struct SoundLevels(float Music, float Effects, bool MusicMuted, bool EffectsMuted);

/// <summary>
/// The one owner of the player's sound settings, per world: the two volumes (0..1) as chosen now, and the two mutes,
/// read from and kept in the protected store. Every real change is told to the listeners (the audio manager, which
/// sets its sources) with the settings before and after; a volume is kept when the settings panel closes, a mute at once.
/// </summary>
public sealed class Volumes : IWorldState<Volumes>, IObservedValue<SoundLevels>
{
    public const string MusicVolumeKey = "bgmVolume";
    public const string EffectsVolumeKey = "effectVolume";
    public const string MusicMuteKey = "bgmMute";
    public const string EffectsMuteKey = "effectMute";
    public const float DefaultVolume = 0.3f;

    private readonly Role<GameDataManage> _data;

    private Volumes(GameContext game) => _data = game.Role<GameDataManage>();

    static Volumes IWorldState<Volumes>.Create(GameContext context) => new(context);

    /// <summary>Raised on the game thread after a setting changed (only then), with the settings before and after.</summary>
    public event Action<Change<SoundLevels>>? Changed;

    private SoundLevels _levels = new(DefaultVolume, DefaultVolume, false, false);

    /// <summary>The four settings now.</summary>
    public SoundLevels Value => _levels;

    public SoundLevels Observe(Action<Change<SoundLevels>> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Changed += listener;
        return _levels;
    }

    public float Music => _levels.Music;
    public float Effects => _levels.Effects;

    /// <summary>Whether the music (or the effects) is muted now: as last set, or as loaded from the store.</summary>
    public bool MusicMuted => _levels.MusicMuted;
    public bool EffectsMuted => _levels.EffectsMuted;

    private void Set(SoundLevels next)
    {
        SoundLevels old = _levels;
        if (old == next) return;
        _levels = next;
        Changed?.Invoke(new Change<SoundLevels>(old, next));
    }

    /// <summary>Whether the stored mute of the music or of the effects is on: only a stored 1 is.</summary>
    public bool StoredMute(SoundSetting which) => _data.Value?.GetInt(MuteKey(which), 0) == 1;

    /// <summary>
    /// Takes all four settings from the store as a scene starts (without a live data manager they stay as they are).
    /// The mutes come with the volumes: a player who switched the sound off must not hear the first clicks, the
    /// music or a death of the next start before the settings panel is ever opened.
    /// </summary>
    public void LoadVolumes()
    {
        GameDataManage? data = _data.Value;
        if (data is null) return;
        // Every start reads all four: a switch left off at the last start is off from this scene's first frame.
        Set(_levels with
        {
            Music = StoredVolume(data, MusicVolumeKey),
            Effects = StoredVolume(data, EffectsVolumeKey),
            MusicMuted = StoredMute(SoundSetting.MusicMute),
            EffectsMuted = StoredMute(SoundSetting.EffectsMute),
        });
    }

    /// <summary>Takes the music's volume and mute from the store.</summary>
    public void LoadMusic()
    {
        GameDataManage? data = _data.Value;
        if (data is null) return;
        Set(_levels with { Music = StoredVolume(data, MusicVolumeKey), MusicMuted = StoredMute(SoundSetting.MusicMute) });
    }

    /// <summary>A live change of a volume, held to 0..1; it is kept by <see cref="SaveVolumes"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The volume is no number.</exception>
    public void SetVolume(SoundSetting which, float volume)
    {
        if (!float.IsFinite(volume)) throw new ArgumentOutOfRangeException(nameof(volume), volume, "A volume must be a number.");
        volume = Math.Clamp(volume, 0f, 1f);
        if (which == SoundSetting.MusicVolume) Set(_levels with { Music = volume });
        else if (which == SoundSetting.EffectsVolume) Set(_levels with { Effects = volume });
        else throw new ArgumentOutOfRangeException(nameof(which), which, "Not a volume.");
    }

    /// <summary>Mutes or unmutes the music or the effects, kept at once (without a live data manager, not kept).</summary>
    public void SetMuted(SoundSetting which, bool muted)
    {
        string key = MuteKey(which);
        _data.Value?.SetInt(key, muted ? 1 : 0);
        Set(which == SoundSetting.MusicMute ? _levels with { MusicMuted = muted } : _levels with { EffectsMuted = muted });
    }

    /// <summary>Keeps both volumes as they are now.</summary>
    public void SaveVolumes()
    {
        GameDataManage? data = _data.Value;
        if (data is null) return;
        data.SetFloat(MusicVolumeKey, Music);
        data.SetFloat(EffectsVolumeKey, Effects);
    }

    private static string MuteKey(SoundSetting which) => which switch
    {
        SoundSetting.MusicMute => MusicMuteKey,
        SoundSetting.EffectsMute => EffectsMuteKey,
        _ => throw new ArgumentOutOfRangeException(nameof(which), which, "Not a mute."),
    };

    /// <summary>A stored volume; one that is no number reads as the default.</summary>
    private static float StoredVolume(GameDataManage data, string key)
    {
        float volume = data.GetFloat(key, DefaultVolume);
        return float.IsFinite(volume) ? volume : DefaultVolume;
    }
}
