using System.Collections;
using System.Numerics;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Physics;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.UI;
using Dodgewing.SaveData;
using Dodgewing.Shared;
using Dodgewing.Sound;

namespace Dodgewing.Gameplay;

/// <summary>
/// The player's plane: steers toward the held pointer inside a band of the screen, fires its two guns only while a
/// boss is on screen, and handles its death: a heart lost, the score kept, a slow-motion blink, then the result
/// panel with the game stopped.
/// </summary>
public sealed class PlayerController : Component
{
    private Needed<GameDataManage> _data;
    private Needed<AudioManager> _audio;
    private Needed<Elapsed> _timer;
    private Needed<SpawnManager> _director;
    private ContentCatalog _catalog = null!;

    public const float TopLimit = 3.0f;
    public const float CheckDelay = 1f, CheckInterval = 0.5f;
    public const float ShootDelay = 0.2f, ShootInterval = 0.9f;
    public const float DeathTimeScale = PlaySpeed.DyingScale;
    public const float BlinkWait = 0.002f;
    public const int BlinkPhases = 6;
    public const float LostHeartAlpha = 0.3f;
    public const int AdvertAllowance = 5;

    public bool availMove = true;
    public float moveSpeed = 10f;
    public SceneObject? restartPanel;
    public SceneObject? topTimer;
    public SpriteRenderer? myRenderer;
    public SceneObject? btnViewAds;
    public UIButton? restartButton;
    public float playerScreenMoveWidth;
    public float playerScreenMoveHeight;
    public Body2D? rigidBody2D;
    public PlaneAbility? planeAbility;
    public SceneObject? heart1;
    public SceneObject? heart2;
    public SceneObject? heart3;
    public string planeName = TemplateNames.Plane1;
    public CsFire? fire1;
    public CsFire? fire2;
    public int maxReswpan = AdvertAllowance;
    public GameData? _GameData;
    public bool playerShoot;

    private PlaySpeed _speed = null!;
    private Camera? _camera;
    private UIText? _timerText;
    private WaitSeconds? _blinkWait;
    private int countTime;
    // Which way of steering began last, as seen at the last fixed step.
    private bool _keysLead, _keysSteered, _pointerSteered;
    // The shot count is deciphered again only when its enciphered text changed (see PlayerShoot).
    private string? _shootNumsText;
    private int _shootNums;
    // The catalog's row of this plane (its first for a name of none): the guns' defaults.
    private PlaneRow _plane = null!;

    /// <summary>The active object tagged "Player" of the current world, or null: an entry for the host and the tests;
    /// game code asks its own world.</summary>
    public static SceneObject? GetPlayerObject() => Platform.GameWorld.Current is { } world ? PlayerObjectOf(world) : null;

    /// <summary>The active object tagged "Player" of <paramref name="world"/>, or null.</summary>
    public static SceneObject? PlayerObjectOf(Platform.GameWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.FindWithTag(Tags.Player);
    }

    protected override void OnCreated()
    {
        GameContext game = GameContext.Of(World);
        _data = game.Need<GameDataManage>(this);
        _audio = game.Need<AudioManager>(this);
        _timer = game.Need<Elapsed>(this);
        _director = game.Need<SpawnManager>(this);
        _catalog = game.State<ContentCatalog>();
        _plane = _catalog.DefaultPlane;
        _speed = PlaySpeed.Of(World);
        Transform? canvas = World.Find(ObjectNames.Canvas)?.Transform;
        restartPanel = canvas?.Find(ObjectNames.RestartPanel)?.SceneObject;
        topTimer = canvas?.Find(ObjectNames.Time)?.SceneObject;
        myRenderer = GetComponent<SpriteRenderer>();
        rigidBody2D = GetComponent<Body2D>();
    }

    protected override void OnStarted()
    {
        _data.Check();
        _audio.Check();
        _timer.Check();
        _director.Check();
        _GameData = _data.Value.gameData;
        _camera = World.MainCamera;
        _timerText = topTimer?.GetComponent<UIText>();
        if (_camera is not null)
        {
            float spriteWidth = myRenderer is null ? 0 : myRenderer.Bounds.Max.X - myRenderer.Bounds.Min.X;
            playerScreenMoveWidth = _camera.Aspect * _camera.OrthographicSize - 0.5f * spriteWidth;
            playerScreenMoveHeight = _camera.OrthographicSize;
        }
        CallRepeating(nameof(CheckGameChange), CheckDelay, CheckInterval);
        _plane = _catalog.Plane(planeName) ?? _catalog.DefaultPlane;
        planeAbility = _catalog.Plane(planeName) is null ? null : _GameData?.PlaneOf(_catalog, planeName);
        if (planeAbility is not null) moveSpeed = planeAbility.PlaneSpeed;
    }

    /// <summary>
    /// Flies toward the point under the held pointer, or along the keyboard's or gamepad's steering at the plane's
    /// speed (a stick tilted part way goes slower); when both steer, the one that began last leads, and when it stops
    /// the other steers again. The fixed step is already game time: the engine runs more of them at a higher time
    /// scale, so the distance of one step is the step times the speed, scaled once. Both keep to the same band.
    /// </summary>
    protected override void OnFixedStep()
    {
        if (!availMove || rigidBody2D is null || _camera is null) return;
        var input = World.Input;
        bool pointer = input.PointerHeld && !input.IsPointerOverUI;
        Vector2 steer = input.Steer;
        bool keys = steer != Vector2.Zero;
        if (keys && !_keysSteered) _keysLead = true;
        if (pointer && !_pointerSteered) _keysLead = false;
        _keysSteered = keys;
        _pointerSteered = pointer;
        if (!pointer && !keys) return;

        Vector2 current = rigidBody2D.Position;
        float step = World.Time.FixedDeltaTime * moveSpeed;
        Vector2 next;
        if (keys && (_keysLead || !pointer)) next = current + steer * step;
        else
        {
            Vector3 finger = _camera.ScreenToWorldPoint(new Vector3(input.PointerPosition, 0));
            next = MoveTowards(current, new Vector2(finger.X, finger.Y), step);
        }
        if (next.X < -playerScreenMoveWidth) next.X = -playerScreenMoveWidth;
        if (next.X > playerScreenMoveWidth) next.X = playerScreenMoveWidth;
        if (next.Y > TopLimit) next.Y = TopLimit;
        if (next.Y < -playerScreenMoveHeight) next.Y = -playerScreenMoveHeight;
        rigidBody2D.MovePosition(next);
    }

    internal static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        Vector2 d = target - current;
        float length = d.Length();
        if (length <= maxDistance || length == 0f) return target;
        return current + d / length * maxDistance;
    }

    /// <summary>The plane continues the run (after a restart from the result panel): steering on, no blink of an
    /// earlier death may still open the panel later, and a plane inside the boss is put clear of it.</summary>
    public void SetStartStatus()
    {
        StopRoutine(nameof(PlayerDeath));
        if (myRenderer is not null) myRenderer.Color = Color.White;
        availMove = true;
        if (GetComponent<Collider2D>() is { } hitBox) _director.Value.bossOnScreen?.PlaceClear(hitBox, -playerScreenMoveHeight);
    }

    /// <summary>Automatic fire follows the boss: on from the first check that sees one, off at the first without.</summary>
    public void CheckGameChange()
    {
        bool boss = _director.Value.bossShow;
        if (boss && !playerShoot)
        {
            playerShoot = true;
            CallRepeating(nameof(PlayerShoot), ShootDelay, ShootInterval);
        }
        else if (!boss && playerShoot)
        {
            playerShoot = false;
            CancelCall(nameof(PlayerShoot));
        }
    }

    /// <summary>One volley: each gun fires half of the plane's shot count (rounded down). The count is the record's
    /// at this moment (one that would leave the guns silent reads as the plane's default, or the boss could never be
    /// beaten); deciphering makes garbage, so it is deciphered again only when its text is a new one.</summary>
    public void PlayerShoot()
    {
        if (planeAbility is null) _shootNums = PlaneDefaults.ShootNums(_plane, 0);
        else if (_shootNumsText is null || !ReferenceEquals(_shootNumsText, planeAbility.XshootNums))
        {
            _shootNums = PlaneDefaults.ShootNums(_plane, planeAbility.ShootNums);
            _shootNumsText = planeAbility.XshootNums;
        }
        int half = _shootNums / 2;
        Volley(fire1, half);
        Volley(fire2, half);
    }

    private static void Volley(CsFire? gun, int count)
    {
        if (gun is null || !gun.IsAlive) return;
        gun.replayNums = count;
        gun.StartRoutine(nameof(CsFire.StartShoot));
    }

    /// <summary>
    /// The plane was hit: the music pauses, the score (the timer label's text) is kept and a new best announced,
    /// one heart goes, the game slows to a hundredth while the plane blinks, and the timer stops. Every message costs
    /// a heart, also while the plane is dying; only the blink of the latest runs, so the panel opens once.
    /// </summary>
    public void ReceieveDeathMsg()
    {
        AudioManager? audio = _audio.Value;
        audio?.BgmSoundStopStart(false);
        string score = _timerText?.Text ?? ScoreText.Format(0f);
        Elapsed? timer = _timer.Value;
        if (_GameData is not null)
        {
            // A stored best that does not read as a number (a damaged record) counts as none: it must not stop the
            // death, or the run could never end.
            string? best = _GameData.BestScore;
            if (!ScoreText.TryParse(best, out float bestValue) || bestValue < ScoreText.Parse(score)) timer?.ShowBestScoreAchieve(score);
            try
            {
                _GameData.RecordScore(score, timer?.getElapsed());
            }
            catch (FormatException)
            {
                // The record keeps the score but cannot compare it with a damaged best; the death goes on.
            }
            _GameData.MinusHeart();
        }
        _speed.Die();
        StopRoutine(nameof(PlayerDeath));
        StartRoutine(nameof(PlayerDeath));
        timer?.PlayerTimer(false);
        audio?.PlayEffect(AudioManager.EffectDeath);
    }

    /// <summary>Six blink phases at the slow-down, then the result panel with the game stopped.</summary>
    private IEnumerator PlayerDeath()
    {
        _blinkWait ??= Wait.Seconds(BlinkWait);
        availMove = false;
        countTime = 0;
        do
        {
            if (myRenderer is not null) myRenderer.Color = Color.FromBytes(255, 255, 255, countTime % 2 == 1 ? (byte)180 : (byte)90);
            yield return _blinkWait;
            countTime++;
        }
        while (countTime < BlinkPhases);
        if (myRenderer is not null) myRenderer.Color = Color.White;
        restartPanel?.SetActive(true);
        setRestartPannelValue();
        _speed.ShowResult();
        yield return null;
    }

    /// <summary>Shows the hearts left and, with none left, the advert button (at most five times per game scene).</summary>
    public void setRestartPannelValue()
    {
        int h = _GameData?.GetHeart() ?? 0;
        heart1 ??= FindOnPanel(ObjectNames.Heart1);
        heart2 ??= FindOnPanel(ObjectNames.Heart2);
        heart3 ??= FindOnPanel(ObjectNames.Heart3);
        btnViewAds ??= FindOnPanel(ObjectNames.ViewAds);
        ShowHeart(heart1, h >= 1);
        ShowHeart(heart2, h >= 2);
        ShowHeart(heart3, h >= 3);
        // Restart with no hearts only files the record: it looks unusable until an advert brings hearts back.
        restartButton ??= FindOnPanel(ObjectNames.RestartButton)?.GetComponent<UIButton>();
        if (restartButton is not null) restartButton.Dimmed = h < 1;
        if (h > 0)
        {
            btnViewAds?.SetActive(false);
            return;
        }
        bool offer = maxReswpan > 0;
        maxReswpan--;
        btnViewAds?.SetActive(offer);
    }

    // The panel's parts are found under the panel itself, which also finds them while it is closed.
    private SceneObject? FindOnPanel(string name) =>
        FindBelow(restartPanel?.Transform, name)?.SceneObject ?? World.Find(name);

    private static Transform? FindBelow(Transform? root, string name)
    {
        if (root is null) return null;
        for (int i = 0; i < root.ChildCount; i++)
        {
            Transform child = root.GetChild(i);
            if (child.Name == name) return child;
            Transform? deeper = FindBelow(child, name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    private static void ShowHeart(SceneObject? heart, bool full)
    {
        UIImage? image = heart?.GetComponent<UIImage>();
        if (image is not null) image.Color = image.Color.WithAlpha(full ? 1f : LostHeartAlpha);
    }
}
