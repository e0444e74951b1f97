using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;
using Dodgewing.SaveData;
using Dodgewing.Shared;

namespace Dodgewing.Frontend;

/// <summary>
/// Puts the focus on the result panel's main action when it opens: continue while a heart is left, else home. A
/// finished advert that refills the hearts while the panel stands open moves it to continue, so the next Enter or A
/// goes on with the run.
/// </summary>
public sealed class ResultPanelFocus : Component
{
    public UIButton? restartButton;
    public UIButton? homeButton;

    private Role<GameDataManage> _data;
    private int _hearts = -1;

    protected override void OnCreated() => _data = GameContext.Of(World).Role<GameDataManage>();

    protected override void OnActivated()
    {
        _hearts = Hearts();
        ClaimMain();
    }

    protected override void OnFrame()
    {
        int hearts = Hearts();
        if (hearts == _hearts) return;
        bool refilled = _hearts < 1 && hearts >= 1;
        _hearts = hearts;
        if (refilled) ClaimMain();
    }

    private int Hearts() => _data.Value?.gameData.GetHeart() ?? 0;

    private void ClaimMain()
    {
        UIButton? main = _hearts >= 1 ? restartButton : homeButton;
        if (main is not null && main.IsAlive) World.UI.Focus.Claim(main);
    }
}
