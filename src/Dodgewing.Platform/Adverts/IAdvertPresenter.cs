namespace Dodgewing.Platform.Adverts;

/// <summary>Shows an advert to the player (the desktop host draws a short one in the window).</summary>
public interface IAdvertPresenter
{
    /// <summary>Called on the thread that asked for the advert. Call <paramref name="done"/> once, from any thread,
    /// with <see cref="AdvertResult.Finished"/> when the player watched to the end, <see cref="AdvertResult.Skipped"/>
    /// when they skipped, or <see cref="AdvertResult.Failed"/> when it could not be shown.</summary>
    void Present(string placement, bool testMode, Action<AdvertResult> done);
}
