using System.Collections;
using System.Globalization;
using System.Numerics;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;

namespace Dodgewing.Gameplay;

/// <summary>
/// A floating label of the game scene (the coin label or the score label): shows "+" and an amount at a screen
/// point, lets the text grow and then hides the label. A new show restarts the growth at the new place.
/// </summary>
public sealed class BonusScore : Component
{
    /// <summary>How far below the coin label the score label stands, in pixels of a 1080 x 1920 screen.</summary>
    public const float ScoreLabelDrop = 45f;
    public const float StartFontSize = 10f;
    public const int GrowthSteps = 15;
    public const float GrowthPerStep = 2f;
    public const float GrowthWait = 0.05f;
    public const float HoldWait = 0.3f;

    public UIText? value;

    private ScaledDelay? _wait;

    /// <summary>Shows "+score" 45 pixels (of the reference screen) below <paramref name="vec"/>.</summary>
    public void ShowBonusScore(SceneObject o, Vector3 vec, int score)
    {
        float drop = ScreenPoints.Pixels(ScoreLabelDrop, World.Screen.Height);
        Show(o, new Vector3(vec.X, vec.Y - drop, vec.Z), score);
    }

    /// <summary>Shows "+coin" at <paramref name="vec"/>.</summary>
    public void ShowBonusCoin(SceneObject o, Vector3 vec, int coin) => Show(o, vec, coin);

    private void Show(SceneObject o, Vector3 at, int amount)
    {
        ArgumentNullException.ThrowIfNull(o);
        StopRoutine(nameof(HideBonusCoin));
        o.SetActive(true);
        ScreenPoints.Place(o, at);
        if (value is not null)
        {
            // Written as characters: a label shown at every catch needs no string of its own.
            Span<char> text = stackalloc char[16];
            text[0] = '+';
            amount.TryFormat(text[1..], out int written, default, CultureInfo.InvariantCulture);
            value.SetText(text[..(written + 1)]);
        }
        StartRoutine(nameof(HideBonusCoin));
    }

    /// <summary>Grows the text by 2 every 0.05 s from 12 to 40, holds it 0.3 s and hides the label: about 1.05 s of
    /// game time after the show. The steps are counted from the show, so short frames do not stretch them.</summary>
    private IEnumerator HideBonusCoin()
    {
        _wait ??= new ScaledDelay(World.Time);
        double start = _wait.Now;
        if (value is not null) value.FontSize = StartFontSize;
        for (int i = 0; i < GrowthSteps; i++)
        {
            if (value is not null) value.FontSize += GrowthPerStep;
            yield return _wait.Until(start + GrowthWait * (i + 1));
        }
        yield return _wait.Until(start + GrowthWait * GrowthSteps + HoldWait);
        SceneObject.SetActive(false);
        yield return null;
    }
}
