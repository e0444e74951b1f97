/*
 * Checks that work posted to a world's MainThread queue runs inside Step, on the stepping thread
 * and after the OnFrame handlers, and that work posted by running work waits for the next step.
 */
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Tests.Support;

namespace Dodgewing.Platform.Tests.Objects;

public class MainThreadQueueTests
{
    private sealed class Watcher : Component
    {
        public readonly List<string> Seen = new();
        public bool Done;
        /// <summary>
        /// Notes the state of Done as the frame handler sees it; "frame before" in the very step
        /// that sets Done proves that the handlers ran first.
        /// </summary>
        protected internal override void OnFrame() => Seen.Add(Done ? "frame after" : "frame before");
    }

    [Fact]
    public async Task Work_posted_from_other_threads_runs_on_the_game_thread_after_the_frame_handlers()
    {
        Watcher? w = null;
        var world = TestWorld.WithScene(b => w = b.Create("w").AddComponent<Watcher>());
        // A plain list without a lock: the 8 × 100 = 800 entries add up because the posted work
        // runs on one thread.
        var ran = new List<int>();
        var posters = Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            for (var i = 0; i < 100; i++) world.MainThread.Post(() => ran.Add(Environment.CurrentManagedThreadId));
        })).ToArray();
        await Task.WhenAll(posters);
        world.MainThread.Post(() => w!.Done = true);
        world.MainThread.Post(() => world.MainThread.Post(() => ran.Add(-1))); // posted while draining: next frame
        w!.Seen.Clear();
        var gameThread = Environment.CurrentManagedThreadId; // the thread that steps the world

        world.Step(0.02, default);
        Assert.Equal(800, ran.Count);
        Assert.All(ran, id => Assert.Equal(gameThread, id));
        Assert.Equal(new[] { "frame before" }, w.Seen);
        world.Step(0.02, default);
        Assert.Equal(-1, ran[^1]);
        Assert.Equal(new[] { "frame before", "frame after" }, w.Seen);
    }
}
