using Dodgewing.Platform.Audio;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;
using Dodgewing.SaveData;
using Dodgewing.Shared;

namespace Dodgewing.Sound;

/// <summary>
/// The scene's music and sound effects, on the main camera: it plays the effects, and sets its two sources from the
/// owner of the player's sound settings (<see cref="Volumes"/>), which the settings panel changes through it.
/// </summary>
public sealed class AudioManager : Component
{
    private Needed<GameDataManage> _data;
    private Coins _coins = null!;
    private Action<Change<int>>? _onCoins;
    private Volumes _volumes = null!;
    private Action<Change<SoundLevels>>? _onVolumes;

    public const int EffectGun0 = 0;
    public const int EffectGun1 = 1;
    public const int EffectGun2 = 2;
    public const int EffectBox = 10;
    public const int EffectDeath = 20;
    public const int EffectNewBest = 30;
    public const int EffectCoin = 50;

    public const string BgmVolumeKey = Volumes.MusicVolumeKey;
    public const string EffectVolumeKey = Volumes.EffectsVolumeKey;
    public const string BgmMuteKey = Volumes.MusicMuteKey;
    public const string EffectMuteKey = Volumes.EffectsMuteKey;
    public const float DefaultVolume = Volumes.DefaultVolume;

    /// <summary>The scene's audio manager (of the current world), or null.</summary>
    public static AudioManager? Instance => Singleton<AudioManager>.Instance;

    public AudioSource? adsBgm;
    public AudioSource? adsEffect;
    public AudioClip? fireSound1;
    public AudioClip? fireSound2;
    public AudioClip? fireSound3;
    public AudioClip? boxSound1;
    public AudioClip? playerDead;
    public AudioClip? greateBest;
    public AudioClip? getCoin;
    /// <summary>The short click of a pressed button, through the effects source (its volume and switch apply).</summary>
    public AudioClip? clickSound;

    private Action<UIButton>? _onButton;

    /// <summary>The live audio manager of the current scene, or null.</summary>
    public static AudioManager? GetInstance() => Singleton<AudioManager>.Instance;

    protected override void OnCreated()
    {
        GameContext game = GameContext.Of(World);
        _data = game.Need<GameDataManage>(this);
        _coins = game.State<Coins>();
        _volumes = game.State<Volumes>();
        // A duplicate destroys its own object but still finds its sources, as the holder does.
        // A desktop window may close while the settings panel is open: the volumes set on it are kept then too.
        if (ClaimSingleton<AudioManager>())
        {
            World.Closing += KeepVolumesAtClose;
            _onButton = PlayClick;
            World.UI.ButtonClicked += _onButton;
            // Every gain and payment of coins sounds, wherever it comes from.
            _onCoins = PlayCoin;
            _coins.Changed += _onCoins;
            _onVolumes = ApplySetting;
            _volumes.Changed += _onVolumes;
        }

        adsEffect = World.Find(ObjectNames.GameManage)?.GetComponent<AudioSource>();
        adsBgm = World.FindWithTag(Tags.MainCamera)?.GetComponent<AudioSource>();
    }

    /// <summary>The scene's sources take the stored volumes (told, or as the owner already held them).</summary>
    protected override void OnStarted()
    {
        _data.Check();
        _volumes.LoadVolumes();
        if (World.Singletons.Get<AudioManager>() != this) return;
        // The owner tells only changes: a scene's new sources take all four settings as they stand, so that a
        // switch left off at the last start is off from this scene's first frame.
        if (adsBgm is not null)
        {
            adsBgm.Volume = _volumes.Music;
            adsBgm.Mute = _volumes.MusicMuted;
        }
        if (adsEffect is not null)
        {
            adsEffect.Volume = _volumes.Effects;
            adsEffect.Mute = _volumes.EffectsMuted;
        }
    }

    /// <summary>Sets the sources of the settings that changed.</summary>
    private void ApplySetting(Change<SoundLevels> change)
    {
        (SoundLevels old, SoundLevels now) = (change.Old, change.New);
        if (adsBgm is not null && old.Music != now.Music) adsBgm.Volume = now.Music;
        if (adsEffect is not null && old.Effects != now.Effects) adsEffect.Volume = now.Effects;
        if (adsBgm is not null && old.MusicMuted != now.MusicMuted) adsBgm.Mute = now.MusicMuted;
        if (adsEffect is not null && old.EffectsMuted != now.EffectsMuted) adsEffect.Mute = now.EffectsMuted;
    }

    protected override void OnDestroyed()
    {
        World.Closing -= KeepVolumesAtClose;
        if (_onButton is not null) World.UI.ButtonClicked -= _onButton;
        if (_onCoins is not null) _coins.Changed -= _onCoins;
        if (_onVolumes is not null) _volumes.Changed -= _onVolumes;
    }

    private void PlayCoin(Change<int> coins) => PlayEffect(EffectCoin);

    /// <summary>A pressed button clicks; a dimmed one, which would do nothing, stays silent.</summary>
    private void PlayClick(UIButton button)
    {
        if (button.Dimmed || clickSound is null || !IsLive(adsEffect)) return;
        adsEffect!.PlayOneShot(clickSound);
    }

    private void KeepVolumesAtClose()
    {
        if (World.Singletons.Get<AudioManager>() == this) SoundSliderSave();
    }

    /// <summary>The clip of an effect number, or null for a number without one.</summary>
    public AudioClip? ClipFor(int num) => num switch
    {
        EffectGun0 => fireSound1,
        EffectGun1 => fireSound2,
        EffectGun2 => fireSound3,
        EffectBox => boxSound1,
        EffectDeath => playerDead,
        EffectNewBest => greateBest,
        EffectCoin => getCoin,
        _ => null,
    };

    /// <summary>Plays an effect once over whatever plays (effects overlap); other numbers play nothing.</summary>
    public void PlayEffect(int num)
    {
        AudioClip? clip = ClipFor(num);
        if (clip is not null && adsEffect is not null) adsEffect.PlayOneShot(clip);
    }

    /// <summary>Plays a clip once through the effects source, as <see cref="PlayEffect"/> does; null plays nothing.</summary>
    public void PlayClip(AudioClip? clip)
    {
        if (clip is not null && adsEffect is not null) adsEffect.PlayOneShot(clip);
    }

    /// <summary>Applies the saved music volume and mute, finding the music source again if it was lost.</summary>
    public void resetBgm()
    {
        if (!IsLive(adsBgm)) adsBgm = World.FindWithTag(Tags.MainCamera)?.GetComponent<AudioSource>();
        if (adsBgm is null) return;
        _volumes.LoadMusic();
        // The owner tells only what changed; a source found anew takes what it holds.
        adsBgm.Volume = _volumes.Music;
        adsBgm.Mute = _volumes.MusicMuted;
    }

    /// <summary>true: continue the paused music; false: pause it.</summary>
    public void BgmSoundStopStart(bool start)
    {
        if (adsBgm is null) return;
        if (start) adsBgm.UnPause();
        else adsBgm.Pause();
    }

    public void BgSoundMute(UIToggle toggle) => ApplyMute(adsBgm, toggle, SoundSetting.MusicMute);

    public void EffectSoundMute(UIToggle toggle) => ApplyMute(adsEffect, toggle, SoundSetting.EffectsMute);

    /// <summary>Live change only; the volume is saved when the settings panel closes.</summary>
    public void BgSoundVolume(UISlider slider)
    {
        ArgumentNullException.ThrowIfNull(slider);
        if (adsBgm is not null) _volumes.SetVolume(SoundSetting.MusicVolume, slider.Value);
    }

    public void EffectSoundVolume(UISlider slider)
    {
        ArgumentNullException.ThrowIfNull(slider);
        if (adsEffect is not null) _volumes.SetVolume(SoundSetting.EffectsVolume, slider.Value);
    }

    /// <summary>
    /// Sets the settings panel from the settings. The widgets notify their handlers, so a toggle turned off here
    /// mutes its source at once.
    /// </summary>
    public void SoundSliderLoad()
    {
        GameDataManage? data = _data.Value;
        if (!IsLive(data)) return;
        UIToggle? bgToggle = FindWidget<UIToggle>(ObjectNames.BgToggle);
        UIToggle? effectToggle = FindWidget<UIToggle>(ObjectNames.EffeToggle);
        if (bgToggle is not null) bgToggle.IsOn = !_volumes.StoredMute(SoundSetting.MusicMute);
        if (effectToggle is not null) effectToggle.IsOn = !_volumes.StoredMute(SoundSetting.EffectsMute);
        UISlider? bgSlider = FindWidget<UISlider>(ObjectNames.BgSlider);
        UISlider? effectSlider = FindWidget<UISlider>(ObjectNames.EffeSlider);
        if (bgSlider is not null && adsBgm is not null) bgSlider.Value = _volumes.Music;
        if (effectSlider is not null && adsEffect is not null) effectSlider.Value = _volumes.Effects;
    }

    /// <summary>Keeps both volumes as their owner holds them.</summary>
    public void SoundSliderSave() => _volumes.SaveVolumes();

    private void ApplyMute(AudioSource? source, UIToggle toggle, SoundSetting which)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        if (source is null) return;
        // The source of a scene loaded since the owner last changed takes the setting too, changed or not.
        source.Mute = !toggle.IsOn;
        _volumes.SetMuted(which, !toggle.IsOn);
    }

    private T? FindWidget<T>(string name) where T : class => World.Find(name)?.GetComponent<T>();
}
