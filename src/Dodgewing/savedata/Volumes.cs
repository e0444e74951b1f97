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

/// <summary>
/// The one owner of the player's sound settings, per world: the two volumes (0..1) as chosen now, and the two mutes,
/// read from and kept in the protected store. Every change is told to the listeners (the audio manager, which sets
/// its sources); a volume is kept when the settings panel closes, a mute at once.
/// </summary>
public sealed class Volumes : IWorldState<Volumes>
{
    public const string MusicVolumeKey = "bgmVolume";
    public const string EffectsVolumeKey = "effectVolume";
    public const string MusicMuteKey = "bgmMute";
    public const string EffectsMuteKey = "effectMute";
    public const float DefaultVolume = 0.3f;

    private readonly Role<GameDataManage> _data;

    private Volumes(GameContext game) => _data = game.Role<GameDataManage>();

    static Volumes IWorldState<Volumes>.Create(GameContext context) => new(context);

    /// <summary>Raised on the game thread after a setting changed, naming it.</summary>
    public event Action<SoundSetting>? Changed;

    public float Music { get; private set; } = DefaultVolume;
    public float Effects { get; private set; } = DefaultVolume;

    /// <summary>Whether the music (or the effects) is muted now: as last set, or as loaded from the store.</summary>
    public bool MusicMuted { get; private set; }
    public bool EffectsMuted { get; private set; }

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
        SetVolume(SoundSetting.MusicVolume, StoredVolume(data, MusicVolumeKey));
        SetVolume(SoundSetting.EffectsVolume, StoredVolume(data, EffectsVolumeKey));
        MusicMuted = StoredMute(SoundSetting.MusicMute);
        Changed?.Invoke(SoundSetting.MusicMute);
        EffectsMuted = StoredMute(SoundSetting.EffectsMute);
        Changed?.Invoke(SoundSetting.EffectsMute);
    }

    /// <summary>Takes the music's volume and mute from the store.</summary>
    public void LoadMusic()
    {
        GameDataManage? data = _data.Value;
        if (data is null) return;
        SetVolume(SoundSetting.MusicVolume, StoredVolume(data, MusicVolumeKey));
        MusicMuted = StoredMute(SoundSetting.MusicMute);
        Changed?.Invoke(SoundSetting.MusicMute);
    }

    /// <summary>A live change of a volume, held to 0..1; it is kept by <see cref="SaveVolumes"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The volume is no number.</exception>
    public void SetVolume(SoundSetting which, float volume)
    {
        if (!float.IsFinite(volume)) throw new ArgumentOutOfRangeException(nameof(volume), volume, "A volume must be a number.");
        volume = Math.Clamp(volume, 0f, 1f);
        if (which == SoundSetting.MusicVolume) Music = volume;
        else if (which == SoundSetting.EffectsVolume) Effects = volume;
        else throw new ArgumentOutOfRangeException(nameof(which), which, "Not a volume.");
        Changed?.Invoke(which);
    }

    /// <summary>Mutes or unmutes the music or the effects, kept at once (without a live data manager, not kept).</summary>
    public void SetMuted(SoundSetting which, bool muted)
    {
        string key = MuteKey(which);
        if (which == SoundSetting.MusicMute) MusicMuted = muted;
        else EffectsMuted = muted;
        _data.Value?.SetInt(key, muted ? 1 : 0);
        Changed?.Invoke(which);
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
