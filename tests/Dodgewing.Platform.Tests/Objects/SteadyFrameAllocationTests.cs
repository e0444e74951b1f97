/*
 * Builds 20 moving sprites and a canvas with a labelled button, runs 120 frames to warm up, then
 * counts the bytes allocated over 600 more and expects 0. The last Busy also runs a routine and a
 * repeating call, so both kinds of scheduling fall within the measured frames.
 */
using System.Collections;
using System.Numerics;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.Tests.Support;
using Dodgewing.Platform.UI;

namespace Dodgewing.Platform.Tests.Objects;

/// <summary>Steady play must not allocate in the frame loop, handler dispatch, timers, routine scheduling,
/// input routing or the drawing walk (a count of bytes, not a timing).</summary>
public class SteadyFrameAllocationTests
{
    private sealed class Busy : Component
    {
        /// <summary>
        /// Made once and yielded again on each pass; a new wait inside the loop would allocate
        /// during the measured frames.
        /// </summary>
        private readonly WaitSeconds _wait = Wait.Seconds(0.05f);
        public int Work;
        protected internal override void OnFixedStep() => Work++;
        protected internal override void OnFrame()
        {
            Work++;
            Transform.Position += new Vector3(0, -0.01f, 0);
            if (World.Input.PointerHeld && World.Input.IsPointerOverUI) Work++;
        }
        public void Tick() => Work++;
        public IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return _wait;
                SceneObject.SendMessage("Tick");
            }
        }
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        Busy? busy = null;
        var world = TestWorld.WithScene(b =>
        {
            for (var i = 0; i < 20; i++)
            {
                var o = b.Create($"enemy{i}");
                o.Tag = "ENEMY";
                // Gives the orders 0, 1 and 2 in turn, so creation order and sorting order differ.
                o.AddComponent<SpriteRenderer>().SortingOrder = i % 3;
                busy = o.AddComponent<Busy>();
            }
            var canvas = b.Create("Canvas");
            canvas.AddComponent<UICanvas>();
            var button = b.Create("Button", canvas.Transform);
            button.AddComponent<UIRect>();
            button.AddComponent<UIImage>();
            button.AddComponent<UIButton>();
            b.Create("Label", button.Transform).AddComponent<UIText>();
        });
        // Refers to the last object created, enemy19; the other 19 only get their step and frame
        // handlers.
        busy!.StartRoutine(nameof(Busy.Loop));
        busy.CallRepeating(nameof(Busy.Tick), 0.1f, 0.1f);

        void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                // Held for five frames and released for five, so presses and releases both occur:
                // 12 rounds while warming up and 60 while measuring.
                var held = i % 10 < 5;
                world.Step(1.0 / 60, new InputSnapshot(held, new Vector2(540, 960), Keys.None));
                var sprites = world.Rendering.CollectSprites();
                var ui = world.Rendering.CollectUI();
                busy.Work += sprites.Length + ui.Length;
            }
        }

        Run(120); // warm up: caches resolved, lists grown
        // Counts the current thread only, which is the one that calls Step.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(600);
        // Worked out before the assertions, so that whatever they allocate stays out of the
        // figure.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        world.AssertNoErrors();
    }
}
