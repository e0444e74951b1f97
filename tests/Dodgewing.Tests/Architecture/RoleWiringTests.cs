using Dodgewing.Frontend;
using Dodgewing.Gameplay;
using Dodgewing.Platform.Objects;
using Dodgewing.Scenes;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.Architecture;

/// <summary>A scene wired without a role that one of its components needs fails as it loads, naming both.</summary>
public class RoleWiringTests
{
    public static TheoryData<string, Action<Platform.Scenes.SceneBuilder>, string> Wirings => new()
    {
        // a gun with no director or audio manager in its scene
        { "CsFire on \"Gun\"", s => s.Create("Gun").AddComponent<CsFire>(), "AudioManager" },
        // the plane's placeholder in a scene without the saved data
        { "PlayerManager on \"Placeholder\"", s => s.Create("Placeholder").AddComponent<PlayerManager>(), "GameDataManage" },
        // the game scene's menu with the services but no timer
        { "MenuScript on \"Menu\"", s => { GameServicesBuilder.Build(s); MainCameraBuilder.Build(s, "music"); s.Create("Menu").AddComponent<MenuScript>(); }, "Elapsed" },
    };

    [Theory]
    [MemberData(nameof(Wirings))]
    public void A_missing_role_fails_at_load_with_the_component_and_the_role(string component, Action<Platform.Scenes.SceneBuilder> build, string role)
    {
        using var t = new TestWorld();
        var failure = Assert.Throws<InvalidOperationException>(() => t.LoadScene(build));
        Assert.Contains($"{component} needs the role {role}, which the scene \"test\" does not hold", failure.Message);
    }
}
