using System.Collections;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;
using Dodgewing.Shared;
using Dodgewing.SaveData;
using Dodgewing.Sound;

namespace Dodgewing.Gameplay;

/// <summary>
/// The survival timer: counts the score (game time plus bonuses) and the plain play time while it runs, shows the
/// score on its label, and keeps the pause and speed switches, which it hands to the world's <see cref="PlaySpeed"/>
/// (the one writer of the time scale). A dead player cannot pause.
/// </summary>
public sealed class Elapsed : Component
{
    private Needed<AudioManager> _audio;

    public const float NoticeFlickerWait = 0.003f;

    /// <summary>The registered timer of the current world, or null.</summary>
    public static Elapsed? Instance => Singleton<Elapsed>.Instance;

    public UIText? timeLabel;
    /// <summary>The score: seconds of game time while the timer ran, plus bonuses added by other components.
    /// Counted in double precision: in single precision a frame's time added to a score past 16,384 s is rounded
    /// to the score's coarse steps (5.5 % too much at 60 frames a second), and from 524,288 s on it adds nothing.</summary>
    public double timeCount;
    /// <summary>Seconds of game time while the timer ran, without bonuses (double precision, as the score).</summary>
    public double elapseTime;
    public bool timerOn = true;
    public float xspeed = 1f;
    public bool playerAlive = true;
    public UIToggle? pause;
    public SceneObject? showBestNotice;
    public UIText? showBestNoticeScore;

    private PlaySpeed _speed = null!;
    private WaitSeconds? _flickerWait;
    // The text last written to the label: it is rewritten only when the formatted score differs from it.
    private readonly char[] _shown = new char[48];
    private int _shownLength = -1;

    public static Elapsed? GetInstance() => Singleton<Elapsed>.Instance;

    protected override void OnCreated()
    {
        GameContext game = GameContext.Of(World);
        _audio = game.Need<AudioManager>(this);
        _speed = PlaySpeed.Of(World);
        if (!ClaimSingleton<Elapsed>()) return;
        timeLabel ??= SceneObject.GetComponent<UIText>();
    }

    protected override void OnStarted()
    {
        _audio.Check();
        pause = World.Find(ObjectNames.Canvas)?.Transform.Find(ObjectNames.Toggle)?.SceneObject.GetComponent<UIToggle>();
    }

    protected override void OnFrame()
    {
        if (!timerOn) return;
        double dt = World.Time.DeltaTime;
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
        _speed.Choose(speed);
    }

    public void PauseTimerOn(bool onOff)
    {
        if (!playerAlive) return;
        timerOn = onOff;
        _speed.Pause(!onOff);
    }

    /// <summary>false: the player died (the game slows down while the plane blinks); true: the run continues at the
    /// chosen speed.</summary>
    public void PlayerTimer(bool onOff)
    {
        timerOn = onOff;
        playerAlive = onOff;
        if (onOff) _speed.Continue();
        else _speed.Die();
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
        _audio.Value.PlayEffect(AudioManager.EffectNewBest);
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
        // The label is the run's score (the death reads it), so it must equal the formatted value exactly. It is
        // compared as text: "{0:N2}" rounds a tie to even, so no rounding of our own can tell when it changes.
        // Written as characters: the label changes nearly every frame, and a string a frame would be garbage a frame.
        Span<char> text = stackalloc char[48];
        if (!ScoreText.TryFormat(timeCount, text, out int written))
        {
            timeLabel.Text = getElapsedTime();
            _shownLength = -1;
            return;
        }
        ReadOnlySpan<char> formatted = text[..written];
        if (_shownLength == written && formatted.SequenceEqual(_shown.AsSpan(0, written))) return;
        formatted.CopyTo(_shown);
        _shownLength = written;
        timeLabel.SetText(formatted);
    }
}
