using System.Numerics;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;

namespace Dodgewing.Frontend;

/// <summary>The settings popup's pages (general, controls, display) behind a row of tabs: one page shows at a time,
/// the first each time the popup opens, and a mark sits under the tab of the page shown.</summary>
public sealed class SettingsPages : Component
{
    public readonly List<SceneObject> pages = new();
    public readonly List<UIButton> tabs = new();
    /// <summary>The mark under the shown page's tab.</summary>
    public UIRect? mark;

    public int Shown { get; private set; }

    protected override void OnActivated() => ShowPage(0);

    /// <summary>The tab's operation: shows page <paramref name="index"/> and hides the others.</summary>
    public void ShowPage(int index)
    {
        if (index < 0 || index >= pages.Count) return;
        Shown = index;
        for (int i = 0; i < pages.Count; i++)
        {
            if (pages[i].IsAlive && pages[i].ActiveSelf != (i == index)) pages[i].SetActive(i == index);
        }
        if (mark is not null && index < tabs.Count && tabs[index].GetComponent<UIRect>() is { } tab)
            mark.AnchoredPosition = new Vector2(tab.AnchoredPosition.X, mark.AnchoredPosition.Y);
    }
}
