using System.Numerics;
using Dodgewing.Platform.Objects;
using Dodgewing.SaveData;
using Dodgewing.Shared;
using Dodgewing.Sound;

namespace Dodgewing.Gameplay;

/// <summary>
/// The placeholder of the game scene where the chosen plane is put: when it starts it reads the "currentPlane"
/// preference, makes one plane from the built-in template of that name at its own position and applies the saved
/// music settings. The spawn director asks for the plane when it starts, so the plane is in place before it aims.
/// </summary>
public sealed class PlayerManager : Component
{
    private Needed<GameDataManage> _data;
    private Needed<AudioManager> _audio;
    private ContentCatalog _catalog = null!;

    protected override void OnCreated()
    {
        GameContext game = GameContext.Of(World);
        _data = game.Need<GameDataManage>(this);
        _audio = game.Need<AudioManager>(this);
        _catalog = game.State<ContentCatalog>();
    }

    public const string CurrentPlaneKey = "currentPlane";
    /// <summary>The built-in catalog's first plane; a world's default is its catalog's first row.</summary>
    public const string DefaultPlane = TemplateNames.Plane1;
    /// <summary>The folder of plane templates among the game's built-in resources.</summary>
    public const string PlaneFolder = "planes/";

    private SceneObject? _placed;

    /// <summary>The plane this placeholder put into the scene, or null before it started.</summary>
    public SceneObject? PlacedPlane => _placed;

    protected override void OnStarted()
    {
        _data.Check();
        _audio.Check();
        PlacePlane();
    }

    /// <summary>Places the chosen plane once; later calls change nothing. An unknown stored name (a tampered or
    /// foreign preference), or a plane the record does not own, places the first plane.</summary>
    public void PlacePlane()
    {
        if (_placed is not null || !IsAlive) return;
        GameDataManage? data = _data.Value;
        string fallback = _catalog.DefaultPlane.Name;
        string name = data?.GetString(CurrentPlaneKey, fallback) ?? fallback;
        // The choice is filed under its own key, apart from the record: a choice whose purchase never reached the
        // record (a game that ended before the record was filed) must not fly a plane nobody paid for.
        if (data is not null && !IsOwned(_catalog, data.gameData, name)) name = fallback;
        SceneObject template = World.Resources.Load(PlaneFolder + name)
            ?? World.Resources.Load(PlaneFolder + fallback)
            ?? throw new InvalidOperationException($"No plane template \"{PlaneFolder + name}\" is registered.");
        _placed = World.Instantiate(template, Transform.Position, Quaternion.Identity);
        _audio.Value.resetBgm();
    }

    /// <summary>Whether the record owns the plane of that name; a name of no plane counts as owned (the template
    /// lookup falls back for it), and a plane of the catalog the record has no abilities of does not.</summary>
    public static bool IsOwned(ContentCatalog catalog, GameData record, string planeName)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(record);
        int row = catalog.PlaneIndex(planeName);
        if (row < 0) return true;
        return record.PlaneAt(row)?.BuyYn == PlaneAbility.Yes;
    }
}
