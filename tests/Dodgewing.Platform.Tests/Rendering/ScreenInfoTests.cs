/*
 * Checks that the screen size can be set from another thread without being read as a mixed pair,
 * and that changes are announced by the frame and not by SetSize. The first test lets a writer
 * task switch between two sizes while the test thread keeps reading. The second counts SizeChanged
 * events around stepped frames.
 */
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.Tests.Support;

namespace Dodgewing.Platform.Tests.Rendering;

public class ScreenInfoTests
{
    [Fact]
    public void A_size_set_from_another_thread_is_never_read_half_old_half_new()
    {
        var world = TestWorld.Create();
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        // Both sizes are 1 : 2, so any width read beside the other size's height shows in the aspect.
        world.Screen.SetSize(300, 600);
        // Caps the writer at about ten seconds. The reading loop ends only when the writer does.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var writer = Task.Run(() =>
        {
            for (var i = 0; i < 200_000 && !stop.IsCancellationRequested; i++)
                world.Screen.SetSize(i % 2 == 0 ? 1080 : 300, i % 2 == 0 ? 2160 : 600);
        });
        var torn = 0;
        while (!writer.IsCompleted)
        {
            var (width, height) = world.Screen.Size;
            if (height != 2 * width) torn++;
            // Both sizes divide to exactly 0.5, which a float holds exactly, so no tolerance is
            // needed. Width 1080 over height 600 would give 1.8.
            if (camera.Aspect != 0.5f) torn++;
        }
        // Rethrows an exception from the writer, which would otherwise end the loop unnoticed.
        writer.Wait();
        Assert.Equal(0, torn);
    }

    [Fact]
    public void A_new_size_is_readable_at_once_and_announced_once_at_the_next_frame()
    {
        var world = TestWorld.Create();
        var announced = 0;
        world.Screen.SizeChanged += () => announced++;

        world.Screen.SetSize(800, 600);
        world.Screen.SetSize(800, 600);
        Assert.Equal((800, 600), world.Screen.Size);
        Assert.Equal(800, world.Screen.Width);
        Assert.Equal(600, world.Screen.Height);
        Assert.Equal(0, announced);

        // Two equal calls before the frame give one event, and the second frame adds none.
        world.Frames(2, 0.02);
        Assert.Equal(1, announced);

        // Set and set back between two frames: the size moved, so the frame still announces it.
        world.Screen.SetSize(640, 480);
        world.Screen.SetSize(800, 600);
        world.Frames(1, 0.02);
        Assert.Equal(2, announced);
    }
}
