using Dodgewing.Frontend;
using Dodgewing.Platform.Audio;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Scenes;
using Dodgewing.SaveData;
using Dodgewing.Shared;

namespace Dodgewing.Scenes;

/// <summary>"GameManage": the effects source, the saved-data manager and the game manager's services.</summary>
public static class GameServicesBuilder
{
    public static SceneObject Build(SceneBuilder scene)
    {
        SceneObject services = scene.Create(ObjectNames.GameManage);
        services.AddComponent<AudioSource>();
        services.AddComponent<GameDataManage>();
        services.AddComponent<GameManager>();
        return services;
    }
}
