using System.Diagnostics;
using Dodgewing.Frontend;
using Dodgewing.Platform.Device;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;
using Dodgewing.SaveData;
using Dodgewing.Scenes;
using Dodgewing.Client;
using Dodgewing.Shared;

namespace Dodgewing.EndToEnd.Tests.Support;

/// <summary>
/// One player of the real game in its own data folder, at the main menu, pressing its controls as the pointer would
/// and waiting in real time for the server's answers. Each player has its own world; every call makes it current.
/// </summary>
public sealed class MenuPlayer : IDisposable
{
    private readonly TempFolder? _ownFolder;
    private readonly List<string> _toasts = new();

    public MenuPlayer(string serverUrl, string? authorityPem, string? dataDir = null)
    {
        if (dataDir is null) _ownFolder = new TempFolder();
        DataDir = dataDir ?? _ownFolder!.Path;
        Game = GameStart.Run(DataDir, serverUrl, authorityPem);
        Game.Services.Device.Toasts.Displayed += (text, _) => { lock (_toasts) _toasts.Add(text); };
    }

    public GameStart Game { get; }
    public string DataDir { get; }
    public GameData Record => Game.Record;
    public MainStart Menu => Current().Find(ObjectNames.MainStart)!.GetComponent<MainStart>()!;
    public RankList Board => Popup(ObjectNames.RankPopup).GetComponent<RankList>()!;

    public SceneObject Canvas => Current().Find(ObjectNames.Canvas)!;
    public SceneObject Popup(string name) => Canvas.Transform.Find(name)!.SceneObject;

    /// <summary>Clicks the control of that name as the pointer's release over it does.</summary>
    public void Click(SceneObject root, string name)
    {
        Current();
        root.GetComponentsInChildren<UIButton>(includeInactive: true).Single(b => b.Name == name).Click();
    }

    /// <summary>Opens the ranking popup with its button and waits until the answer has been applied.</summary>
    public void OpenBoard()
    {
        const string awaiting = "\0awaiting";
        Board.txt = awaiting;
        Click(Canvas, ObjectNames.RankButton);
        StepUntil(() => Board.txt != awaiting, "the ranking answer");
    }

    public void CloseBoard() => Click(Popup(ObjectNames.RankPopup), ObjectNames.CloseButton);

    /// <summary>Types a nickname in the settings popup, confirms it and waits for the answer's toast.</summary>
    public string ChangeNickname(string nickname)
    {
        Click(Canvas, ObjectNames.SettingsButton);
        Menu.userNickInput!.Text = nickname;
        int before = Toasts.Count;
        Click(Popup(ObjectNames.SettingPopup), ObjectNames.NickConfirm);
        StepUntil(() => Toasts.Count > before, "the nickname answer");
        return Toasts[^1];
    }

    public RankObject[] Rows()
    {
        Transform content = Board.RankContent!;
        return Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i).SceneObject.GetComponent<RankObject>()!).ToArray();
    }

    /// <summary>Every toast displayed so far (the host's UI thread is stood in for at each frame).</summary>
    public IReadOnlyList<string> Toasts
    {
        get
        {
            Game.Services.Device.Toasts.RunPendingSteps();
            lock (_toasts) return _toasts.ToArray();
        }
    }

    public void StepUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException($"Not reached within 20 s: {what}.");
            Game.Step(1);
            Thread.Sleep(2);
        }
    }

    /// <summary>The record as written to the data folder's file, read by the game's own loader.</summary>
    public GameData Filed()
    {
        Current();
        Game.Step(1); // the store writes what changed at the end of a frame
        var preferences = new ProtectedPreferences(Platform.Storage.PreferenceStore.InDataFolder(DataDir), Game.Manager.Cipher);
        return new GameDataStorage(preferences).Load(Game.Manager.saveKey);
    }

    private Platform.GameWorld Current()
    {
        Game.World.MakeCurrent();
        return Game.World;
    }

    public void Dispose()
    {
        Game.Dispose();
        _ownFolder?.Dispose();
    }
}
