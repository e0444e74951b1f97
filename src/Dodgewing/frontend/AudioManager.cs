using Dodgewing.Platform.Audio;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.UI;
using Dodgewing.SaveData;
using Dodgewing.Scenes;

namespace Dodgewing.Frontend;

/// <summary>
/// The scene's music and sound effects and the player's four sound settings. Lives on the main camera, whose
/// orthographic size it fits to the screen when created: the gameplay bands are laid out in that view.
/// </summary>
public sealed class AudioManager : Component
{
    public const int EffectGun0 = 0;
    public const int EffectGun1 = 1;
    public const int EffectGun2 = 2;
    public const int EffectBox = 10;
    public const int EffectDeath = 20;
    public const int EffectNewBest = 30;
    public const int EffectCoin = 50;

    public const string BgmVolumeKey = "bgmVolume";
    public const string EffectVolumeKey = "effectVolume";
    public const string BgmMuteKey = "bgmMute";
    public const string EffectMuteKey = "effectMute";
    public const float DefaultVolume = 0.3f;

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
        // A duplicate destroys its own object but still finds its sources and fits the camera, as the holder does.
        // A desktop window may close while the settings panel is open: the volumes set on it are kept then too.
        if (ClaimSingleton<AudioManager>())
        {
            World.Closing += KeepVolumesAtClose;
            _onButton = PlayClick;
            World.UI.ButtonClicked += _onButton;
        }

        adsEffect = World.Find(ObjectNames.GameManage)?.GetComponent<AudioSource>();
        adsBgm = World.FindWithTag(Tags.MainCamera)?.GetComponent<AudioSource>();
        FitCamera();
    }

    protected override void OnStarted()
    {
        GameDataManage? data = GameDataManage.GetInstance();
        if (!IsLive(data)) return;
        if (adsBgm is not null) adsBgm.Volume = StoredVolume(data!, BgmVolumeKey);
        if (adsEffect is not null) adsEffect.Volume = StoredVolume(data!, EffectVolumeKey);
    }

    /// <summary>A stored volume; one that is no number (a source refuses it) reads as the default. The source holds
    /// a number to its range itself.</summary>
    private static float StoredVolume(GameDataManage data, string key)
    {
        float volume = data.GetFloat(key, DefaultVolume);
        return float.IsFinite(volume) ? volume : DefaultVolume;
    }

    protected override void OnDestroyed()
    {
        World.Closing -= KeepVolumesAtClose;
        if (_onButton is not null) World.UI.ButtonClicked -= _onButton;
    }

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

    /// <summary>The view's half-height for a screen: landscape shows the aspect, portrait grows on narrower screens.</summary>
    public static float OrthographicSizeFor(int width, int height)
    {
        float aspect = (float)width / height;
        return width > height ? aspect : 5f + 10f * (0.562f - aspect);
    }

    private void FitCamera()
    {
        Camera? camera = SceneObject.GetComponent<Camera>();
        int w = World.Screen.Width, h = World.Screen.Height;
        if (camera is null || w <= 0 || h <= 0) return;
        camera.OrthographicSize = OrthographicSizeFor(w, h);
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

    /// <summary>Applies the saved music volume and mute, finding the music source again if it was lost.</summary>
    public void resetBgm()
    {
        if (!IsLive(adsBgm)) adsBgm = World.FindWithTag(Tags.MainCamera)?.GetComponent<AudioSource>();
        GameDataManage? data = GameDataManage.GetInstance();
        if (adsBgm is null || !IsLive(data)) return;
        adsBgm.Volume = StoredVolume(data!, BgmVolumeKey);
        adsBgm.Mute = data!.GetInt(BgmMuteKey, 0) == 1;
    }

    /// <summary>true: continue the paused music; false: pause it.</summary>
    public void BgmSoundStopStart(bool start)
    {
        if (adsBgm is null) return;
        if (start) adsBgm.UnPause();
        else adsBgm.Pause();
    }

    public void BgSoundMute(UIToggle toggle) => ApplyMute(adsBgm, toggle, BgmMuteKey);

    public void EffectSoundMute(UIToggle toggle) => ApplyMute(adsEffect, toggle, EffectMuteKey);

    /// <summary>Live change only; the volume is saved when the settings panel closes.</summary>
    public void BgSoundVolume(UISlider slider)
    {
        ArgumentNullException.ThrowIfNull(slider);
        if (adsBgm is not null) adsBgm.Volume = slider.Value;
    }

    public void EffectSoundVolume(UISlider slider)
    {
        ArgumentNullException.ThrowIfNull(slider);
        if (adsEffect is not null) adsEffect.Volume = slider.Value;
    }

    /// <summary>
    /// Sets the settings panel from the settings. The widgets notify their handlers, so a toggle turned off here
    /// mutes its source at once.
    /// </summary>
    public void SoundSliderLoad()
    {
        GameDataManage? data = GameDataManage.GetInstance();
        if (!IsLive(data)) return;
        UIToggle? bgToggle = FindWidget<UIToggle>(ObjectNames.BgToggle);
        UIToggle? effectToggle = FindWidget<UIToggle>(ObjectNames.EffeToggle);
        if (bgToggle is not null) bgToggle.IsOn = data!.GetInt(BgmMuteKey, 0) != 1;
        if (effectToggle is not null) effectToggle.IsOn = data!.GetInt(EffectMuteKey, 0) != 1;
        UISlider? bgSlider = FindWidget<UISlider>(ObjectNames.BgSlider);
        UISlider? effectSlider = FindWidget<UISlider>(ObjectNames.EffeSlider);
        if (bgSlider is not null && adsBgm is not null) bgSlider.Value = adsBgm.Volume;
        if (effectSlider is not null && adsEffect is not null) effectSlider.Value = adsEffect.Volume;
    }

    /// <summary>Saves both volumes as the sources hold them.</summary>
    public void SoundSliderSave()
    {
        GameDataManage? data = GameDataManage.GetInstance();
        if (!IsLive(data)) return;
        if (adsBgm is not null) data!.SetFloat(BgmVolumeKey, adsBgm.Volume);
        if (adsEffect is not null) data!.SetFloat(EffectVolumeKey, adsEffect.Volume);
    }

    private void ApplyMute(AudioSource? source, UIToggle toggle, string key)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        if (source is null) return;
        source.Mute = !toggle.IsOn;
        GameDataManage? data = GameDataManage.GetInstance();
        if (IsLive(data)) data!.SetInt(key, source.Mute ? 1 : 0);
    }

    private T? FindWidget<T>(string name) where T : class => World.Find(name)?.GetComponent<T>();
}
