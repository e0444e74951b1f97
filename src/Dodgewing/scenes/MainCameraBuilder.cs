/*
 * Builds a scene's camera object and puts the sound on that same object: a looping music source
 * that plays the clip named by the caller, and an audio manager that gets its clips here.
 */
using Dodgewing.Gameplay;
using Dodgewing.Platform.Audio;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.Scenes;
using Dodgewing.Shared;
using Dodgewing.Sound;

namespace Dodgewing.Scenes;

/// <summary>The main camera of a scene with sound: it carries the music source and the audio manager.</summary>
public static class MainCameraBuilder
{
    public static SceneObject Build(SceneBuilder scene, string musicClip)
    {
        SceneObject camera = scene.Create(ObjectNames.MainCamera);
        // Components find the camera by this tag, not by its name, so the lookup breaks without
        // it.
        camera.Tag = Tags.MainCamera;
        camera.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        camera.AddComponent<CameraFit>();

        AudioSource music = camera.AddComponent<AudioSource>();
        music.Clip = new AudioClip(musicClip);
        music.Loop = true;
        music.PlayOnStart = true;

        // Each clip is assigned by hand, so a clip field added to the manager gets nothing from
        // this builder until a line is added here.
        AudioManager audio = camera.AddComponent<AudioManager>();
        audio.fireSound1 = new AudioClip(AssetNames.Clips.Gun0);
        audio.fireSound2 = new AudioClip(AssetNames.Clips.Gun1);
        audio.fireSound3 = new AudioClip(AssetNames.Clips.Gun2);
        audio.boxSound1 = new AudioClip(AssetNames.Clips.Box);
        audio.playerDead = new AudioClip(AssetNames.Clips.Death);
        audio.greateBest = new AudioClip(AssetNames.Clips.NewBest);
        audio.getCoin = new AudioClip(AssetNames.Clips.Coin);
        audio.clickSound = new AudioClip(AssetNames.Clips.Click);
        return camera;
    }
}
