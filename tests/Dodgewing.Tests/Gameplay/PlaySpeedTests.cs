/*
 * Drives a world's PlaySpeed through named steps and checks the phase, the clock's time scale and
 * what observers are told. The scale is the chosen speed while running, 0 when paused or at the
 * result, and 0.01 while dying. Apply turns each word into one call, and PlaySpeed.Of gives the
 * instance tied to a world, so each test creates its own TestWorld.
 */
using Dodgewing.Gameplay;
using Dodgewing.Tests.Support;
using Dodgewing.Shared;

namespace Dodgewing.Tests.Gameplay;

public class PlaySpeedTests
{
    private static void Apply(PlaySpeed speed, string steps)
    {
        // Dropping empty entries lets "" mean no steps at all, which tests the starting state;
        // otherwise the empty word would reach the default case and throw.
        foreach (string step in steps.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "fast": speed.Choose(1.5f); break;
                case "normal": speed.Choose(1f); break;
                case "pause": speed.Pause(true); break;
                case "resume": speed.Pause(false); break;
                case "die": speed.Die(); break;
                case "result": speed.ShowResult(); break;
                case "continue": speed.Continue(); break;
                case "menu": speed.EnterMenu(); break;
                default: throw new ArgumentException(step);
            }
        }
    }

    /// <summary>
    /// The chosen speed is remembered while another phase hides it: "pause,fast" stays at 0 and a
    /// later resume gives 1.5. Pausing, resuming or choosing a speed does not leave Dying, and
    /// entering the menu sets the choice back to 1, so a later continue runs at 1.
    /// </summary>
    [Theory]
    // what happened, in order; the phase and the clock's time scale afterwards
    [InlineData("", PlayPhase.Running, 1f)]
    [InlineData("fast", PlayPhase.Running, 1.5f)]
    [InlineData("fast,pause", PlayPhase.Paused, 0f)]
    [InlineData("pause,fast", PlayPhase.Paused, 0f)]
    [InlineData("pause,fast,resume", PlayPhase.Running, 1.5f)]
    [InlineData("die", PlayPhase.Dying, 0.01f)]
    [InlineData("pause,die", PlayPhase.Dying, 0.01f)]
    [InlineData("die,pause", PlayPhase.Dying, 0.01f)]
    [InlineData("die,resume", PlayPhase.Dying, 0.01f)]
    [InlineData("die,fast", PlayPhase.Dying, 0.01f)]
    [InlineData("die,result", PlayPhase.Result, 0f)]
    [InlineData("die,result,resume", PlayPhase.Result, 0f)]
    [InlineData("die,result,die", PlayPhase.Dying, 0.01f)]
    [InlineData("fast,die,result,continue", PlayPhase.Running, 1.5f)]
    [InlineData("die,result,fast,continue", PlayPhase.Running, 1.5f)]
    [InlineData("fast,die,result,menu", PlayPhase.Running, 1f)]
    [InlineData("fast,pause,menu", PlayPhase.Running, 1f)]
    [InlineData("fast,die,menu,continue", PlayPhase.Running, 1f)]
    public void The_phase_and_the_chosen_speed_alone_make_the_time_scale(string steps, PlayPhase phase, float scale)
    {
        using var t = new TestWorld();
        PlaySpeed speed = PlaySpeed.Of(t.World);
        Apply(speed, steps);
        Assert.Equal((phase, scale), (speed.Phase, t.World.Time.TimeScale));
        Assert.Equal(scale, speed.Scale);
    }

    [Fact]
    public void Observers_hear_each_change_once_and_nothing_when_nothing_changed()
    {
        using var t = new TestWorld();
        PlaySpeed speed = PlaySpeed.Of(t.World);
        var heard = new List<(PlayPhase From, PlayPhase To, float Scale)>();
        // Observe returns the current state without calling the handler. The handler reads the
        // clock itself, so the expected scales also prove that the clock is set before observers
        // hear of a change.
        Assert.Equal(new PlayState(PlayPhase.Running, 1f), speed.Observe(c => heard.Add((c.Old.Phase, c.New.Phase, t.World.Time.TimeScale))));

        // Ten steps make five changes: each repeated word changes nothing, and neither does the
        // resume while dying. The first change keeps the phase and alters only the speed.
        Apply(speed, "fast,fast,pause,pause,die,die,resume,result,menu,menu");

        Assert.Equal(new[]
        {
            (PlayPhase.Running, PlayPhase.Running, 1.5f), (PlayPhase.Running, PlayPhase.Paused, 0f),
            (PlayPhase.Paused, PlayPhase.Dying, 0.01f), (PlayPhase.Dying, PlayPhase.Result, 0f),
            (PlayPhase.Result, PlayPhase.Running, 1f),
        }, heard);
    }

    [Fact]
    public void Each_world_has_its_own_and_it_outlives_scene_loads()
    {
        using var a = new TestWorld();
        using var b = new TestWorld();
        PlaySpeed.Of(a.World).Pause(true);
        a.World.Scenes.Load(Dodgewing.Shared.SceneNames.Menu);
        a.Step();
        Assert.Same(PlaySpeed.Of(a.World), PlaySpeed.Of(a.World));
        Assert.Equal(PlayPhase.Paused, PlaySpeed.Of(a.World).Phase);
        // The second world still runs at 1, so pausing the first did not reach it.
        Assert.Equal((PlayPhase.Running, 1f), (PlaySpeed.Of(b.World).Phase, b.World.Time.TimeScale));
    }
}
