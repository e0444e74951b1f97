using System.Collections;
using Dodgewing.Frontend;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;
using Dodgewing.Scenes;

namespace Dodgewing.Gameplay;

/// <summary>
/// The survival timer: counts the score (game time plus bonuses) and the plain play time while it runs, shows the
/// score on its label, and owns the pause and speed state, which it applies as the engine's time scale.
/// A dead player cannot pause; the death sequence sets its own slow-down.
/// </summary>
public sealed class Elapsed : Component
{
    public const float NoticeFlickerWait = 0.003f;

    /// <summary>The registered timer of the current world, or null.</summary>
    public static Elapsed? Instance => Singleton<Elapsed>.Instance;

    public UIText? timeLabel;
    /// <summary>The score: seconds of game time while the timer ran, plus bonuses added by other components.</summary>
    public float timeCount;
    /// <summary>Seconds of game time while the timer ran, without bonuses.</summary>
    public float elapseTime;
    public bool timerOn = true;
    public float xspeed = 1f;
    public bool playerAlive = true;
    public UIToggle? pause;
    public SceneObject? showBestNotice;
    public UIText? showBestNoticeScore;

    private WaitSeconds? _flickerWait;
    // The label is rewritten only when its two-decimal text would change.
    private long _shownHundredths = long.MinValue;

    public static Elapsed? GetInstance() => Singleton<Elapsed>.Instance;

    protected override void OnCreated()
    {
        if (!ClaimSingleton<Elapsed>()) return;
        timeLabel ??= SceneObject.GetComponent<UIText>();
    }

    protected override void OnStarted()
    {
        pause = World.Find(ObjectNames.Canvas)?.Transform.Find(ObjectNames.Toggle)?.SceneObject.GetComponent<UIToggle>();
    }

    protected override void OnFrame()
    {
        if (!timerOn) return;
        float dt = World.Time.DeltaTime;
        timeCount += dt;
        elapseTime += dt;
        RefreshLabel();
    }

    /// <summary>The score as the label shows it.</summary>
    public string getElapsedTime() => ScoreText.Format(timeCount);

    /// <summary>The play time without bonuses, as a score text.</summary>
    public string getElapsed() => ScoreText.Format(elapseTime);

    public void RewardElapsedTime(float score) => timeCount += score;

    /// <summary>The chosen game speed; it becomes the time scale at once only while the timer runs.</summary>
    public void Xspped(float speed)
    {
        xspeed = speed;
        if (timerOn) World.Time.TimeScale = speed;
    }

    public void PauseTimerOn(bool onOff)
    {
        if (!playerAlive) return;
        timerOn = onOff;
        World.Time.TimeScale = onOff ? xspeed : 0f;
    }

    /// <summary>false: the player died (the caller sets the slow-down); true: the run continues at the chosen speed.</summary>
    public void PlayerTimer(bool onOff)
    {
        timerOn = onOff;
        playerAlive = onOff;
        PauseTimerOn(onOff);
        if (pause is not null) pause.Interactable = onOff;
    }

    public bool GetPlayerAlive() => playerAlive;
    public bool GetTimerOn() => timerOn;

    /// <summary>Shows the new-best notice with the score text exactly as the label showed it; null hides the notice.</summary>
    public void ShowBestScoreAchieve(string? score)
    {
        if (score is null)
        {
            showBestNotice?.SetActive(false);
            return;
        }
        if (showBestNoticeScore is not null) showBestNoticeScore.Text = score;
        showBestNotice?.SetActive(true);
        StartRoutine(ShowBestNoticeTwin());
        AudioManager.GetInstance()?.PlayEffect(AudioManager.EffectNewBest);
    }

    /// <summary>Flickers the notice off, on, off, on; it ends visible.</summary>
    private IEnumerator ShowBestNoticeTwin()
    {
        _flickerWait ??= Wait.Seconds(NoticeFlickerWait);
        for (int i = 0; i < 4; i++)
        {
            showBestNotice?.SetActive(i % 2 == 1);
            yield return _flickerWait;
        }
    }

    private void RefreshLabel()
    {
        if (timeLabel is null) return;
        long hundredths = (long)Math.Round((double)timeCount * 100, MidpointRounding.AwayFromZero);
        if (hundredths == _shownHundredths) return;
        _shownHundredths = hundredths;
        // Written as characters: the label changes nearly every frame, and a string a frame would be garbage a frame.
        Span<char> text = stackalloc char[48];
        if (ScoreText.TryFormat(timeCount, text, out int written)) timeLabel.SetText(text[..written]);
        else timeLabel.Text = getElapsedTime();
    }
}
