using System.Numerics;
using Dodgewing.Frontend;
using Dodgewing.Platform.Objects;
using Dodgewing.SaveData;
using Dodgewing.Scenes;

namespace Dodgewing.Gameplay;

/// <summary>
/// The placeholder of the game scene where the chosen plane is put: when it starts it reads the "currentPlane"
/// preference, makes one plane from the built-in template of that name at its own position and applies the saved
/// music settings. The spawn director asks for the plane when it starts, so the plane is in place before it aims.
/// </summary>
public sealed class PlayerManager : Component
{
    public const string CurrentPlaneKey = "currentPlane";
    public const string DefaultPlane = "plane1";
    /// <summary>The folder of plane templates among the game's built-in resources.</summary>
    public const string PlaneFolder = "planes/";

    private SceneObject? _placed;

    /// <summary>The plane this placeholder put into the scene, or null before it started.</summary>
    public SceneObject? PlacedPlane => _placed;

    protected override void OnStarted() => PlacePlane();

    /// <summary>Places the chosen plane once; later calls change nothing. An unknown stored name (a tampered or
    /// foreign preference) places the first plane.</summary>
    public void PlacePlane()
    {
        if (_placed is not null || !IsAlive) return;
        string name = GameDataManage.GetInstance()?.GetString(CurrentPlaneKey, DefaultPlane) ?? DefaultPlane;
        SceneObject template = World.Resources.Load(PlaneFolder + name)
            ?? World.Resources.Load(PlaneFolder + DefaultPlane)
            ?? throw new InvalidOperationException($"No plane template \"{PlaneFolder + name}\" is registered.");
        _placed = World.Instantiate(template, Transform.Position, Quaternion.Identity);
        AudioManager.GetInstance()?.resetBgm();
    }
}
