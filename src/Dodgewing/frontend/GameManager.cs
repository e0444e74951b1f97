using System.Collections;
using Dodgewing.Platform.Device;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.UI;
using Dodgewing.Platform.Web;
using Dodgewing.SaveData;
using Dodgewing.Client;
using Dodgewing.Gameplay;
using Dodgewing.Shared;
using Dodgewing.Sound;

namespace Dodgewing.Frontend;

/// <summary>
/// Per-scene services: coins into the purse and onto the counter, short toasts, and the screen watch that returns to
/// the main menu when the screen's shape changes (the scenes are laid out for the shape they started with).
/// </summary>
public sealed class GameManager : Component
{
    private Needed<GameDataManage> _data;
    private Coins _coins = null!;
    private GameClient _client = null!;
    // Not needed: a scene of the services alone has no audio manager, and then has no volumes to keep.
    private Role<AudioManager> _audio;
    private Role<Elapsed> _timer;

    public const float ResizeCheckInterval = 0.3f;

    /// <summary>The coin counter; found under "Canvas"/"CoinText" on first use when not set by the scene.</summary>
    public UIText? coinText;
    /// <summary>The text of the last toast requested (each request keeps its own copy).</summary>
    public string? toastString;
    public int lastWidth;
    public int lastHeight;
    public bool stay = true;

    /// <summary>The live manager of the current scene, or null (never one destroyed with an earlier scene).</summary>
    public static GameManager? GetInstance() => Singleton<GameManager>.Instance;

    protected override void OnCreated()
    {
        GameContext game = GameContext.Of(World);
        _data = game.Need<GameDataManage>(this);
        _coins = game.State<Coins>();
        _client = game.State<GameClient>();
        // The scenes are laid out for a portrait screen that stays on while the game is played.
        World.Screen.Orientation = ScreenOrientation.Portrait;
        World.Screen.NeverSleep = true;
        _audio = game.Role<AudioManager>();
        _timer = game.Role<Elapsed>();
        ClaimSingleton<GameManager>();
    }

    protected override void OnStarted()
    {
        _data.Check();
        if (World.Singletons.Get<GameManager>() == this) StartRoutine(Check_for_resize());
    }

    /// <summary>Adds coins to the purse through their owner, whose listeners play the coin sound and refresh the
    /// counters when the amount changed (nothing is saved here), then shows the purse on the counter in any case.</summary>
    public void SetCoin(int coin)
    {
        _coins.Add(coin);
        showUserCoin();
    }

    public void showUserCoin()
    {
        if (!IsLive(coinText))
        {
            coinText = World.Find(ObjectNames.Canvas)?.Transform.Find(ObjectNames.CoinText)?.SceneObject.GetComponent<UIText>();
            if (coinText is null) return; // a scene without a counter shows no coins
        }
        coinText!.SceneObject.GetComponent<CoinCounter>()?.Show();
    }

    /// <summary>For a scene control: the same as <see cref="showUserCoin"/>.</summary>
    public void InitGame() => showUserCoin();

    /// <summary>Shows a short toast. The text is captured by this request, so a later request never changes it.</summary>
    public void showToastOnUiThread(string toastString)
    {
        this.toastString = toastString;
        try
        {
            World.Services.Device.Toasts.Show(toastString, ToastLength.Short);
        }
        catch (Exception)
        {
            // A toast is a courtesy to the player: a host that cannot show one must not break the caller's action.
        }
    }

    /// <summary>The blocking transport of the game's client (<see cref="GameClient.Send(string?, SendData)"/>).</summary>
    /// <exception cref="WebRequestException">The exchange failed.</exception>
    public RequestResult sendPost(string? strUri, SendData sdata) => _client.Send(strUri, sdata);

    /// <summary>
    /// Watches the screen's shape. A new pixel size of the same shape (a bigger window, fullscreen) keeps the scene:
    /// its camera, layout and limits follow the shape, not the pixels, and on a desktop such a change is an everyday
    /// act that must not cost the run. A new shape returns to the menu, since the scenes are laid out for the shape
    /// they started with. Waits in real time rather than game time: the game may be paused or slowed right when the
    /// window changes, and the reload must come all the same.
    /// </summary>
    public IEnumerator Check_for_resize()
    {
        lastWidth = World.Screen.Width;
        lastHeight = World.Screen.Height;
        var waitInterval = Wait.RealSeconds(ResizeCheckInterval);
        while (stay)
        {
            int width = World.Screen.Width, height = World.Screen.Height;
            if ((width != lastWidth || height != lastHeight) && !SameShape(lastWidth, lastHeight, width, height)) ReturnToMenu();
            yield return waitInterval;
        }
    }

    /// <summary>
    /// Whether two screen sizes have one shape, allowing for a screen's width being rounded to whole pixels: each
    /// width may lie half a pixel off its shape, scaled by its own height.
    /// </summary>
    public static bool SameShape(int width, int height, int otherWidth, int otherHeight)
    {
        // |otherWidth - otherHeight * width / height| <= 1/2 + 1/2 * otherHeight / height, times 2 * height.
        long cross = Math.Abs((long)otherWidth * height - (long)otherHeight * width);
        return 2 * cross <= (long)height + otherHeight;
    }

    /// <summary>
    /// The reload after a resize leaves as home does, hearts included: the record and the volumes are filed first (on a desktop the window can change
    /// at any moment, and the coins, score, best score and hearts of the run must not be lost), and the menu gets its
    /// normal time back.
    /// </summary>
    private void ReturnToMenu()
    {
        MenuReturn.FileRecord(_data.Value, _timer.Value);
        // The settings panel may be open with volumes not yet kept; the reload closes it.
        _audio.Value?.SoundSliderSave();
        MenuReturn.Enter(World);
    }
}
