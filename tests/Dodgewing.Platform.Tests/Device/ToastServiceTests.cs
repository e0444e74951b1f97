/*
 * Checks that ToastService.Show only queues a request, and that RunPendingSteps later raises
 * Displayed and adds to History in queue order. Show may be called from any number of threads at
 * once, and also from a Displayed handler.
 */
using Dodgewing.Platform.Device;

namespace Dodgewing.Platform.Tests.Device;

public class ToastServiceTests
{
    [Fact]
    public void Each_request_shows_its_own_text_in_order_and_only_when_the_ui_thread_runs_the_steps()
    {
        var toasts = new ToastService();
        var shown = new List<(string, ToastLength)>();
        toasts.Displayed += (text, length) => shown.Add((text, length));

        var text = "first";
        toasts.Show(text);
        text = "second"; // what the caller's variable holds later does not matter
        toasts.Show(text, ToastLength.Long);
        Assert.Empty(shown);

        toasts.RunPendingSteps();

        Assert.Equal([("first", ToastLength.Short), ("second", ToastLength.Long)], shown);
        Assert.Equal(["first", "second"], toasts.History);
        // The first run emptied the queue, so this one shows nothing again.
        toasts.RunPendingSteps();
        Assert.Equal(2, shown.Count);
    }

    [Fact]
    public void Requests_from_many_threads_are_all_shown_once_each()
    {
        var toasts = new ToastService();
        Parallel.For(0, 400, i => toasts.Show("toast " + i));
        toasts.RunPendingSteps();
        // Parallel calls arrive in no fixed order, so both sides are sorted before comparing. A
        // lost or doubled toast still shows up.
        Assert.Equal(Enumerable.Range(0, 400).Select(i => "toast " + i).Order(), toasts.History.Order());
    }

    [Fact]
    public void A_toast_asked_for_while_the_steps_run_waits_for_the_next_run()
    {
        var toasts = new ToastService();
        // The handler calls Show in the middle of a run. If a run went on until the queue was
        // empty, b would appear in the first run, and a handler that always asks for another toast
        // would keep it from ending.
        toasts.Displayed += (text, _) =>
        {
            if (text == "a") toasts.Show("b");
        };
        toasts.Show("a");

        toasts.RunPendingSteps();
        Assert.Equal(["a"], toasts.History);
        toasts.RunPendingSteps();
        Assert.Equal(["a", "b"], toasts.History);
    }
}
