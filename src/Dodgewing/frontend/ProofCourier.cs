using Dodgewing.Client;
using Dodgewing.Platform.Objects;
using Dodgewing.Shared;

namespace Dodgewing.Frontend;

/// <summary>
/// The main menu's errands with the game server, in the background while the player is there: keeps one spare run
/// ticket (so that the next run can be proved) and sends the proofs of best runs. Nothing waits for either; the first
/// errand waits a moment after the menu shows, so that a start is the start-up's exchanges alone.
/// </summary>
public sealed class ProofCourier : Component
{
    private TicketShelf _tickets = null!;
    private ProofOutbox _proofs = null!;
    private double _firstErrandAt;

    protected override void OnCreated()
    {
        GameContext game = GameContext.Of(World);
        _tickets = game.State<TicketShelf>();
        _proofs = game.State<ProofOutbox>();
    }

    /// <summary>Real seconds in the menu before the first errand.</summary>
    public const double FirstErrandSeconds = 3;

    protected override void OnStarted() => _firstErrandAt = World.Time.RealTime + FirstErrandSeconds;

    protected override void OnFrame()
    {
        if (World.Time.RealTime < _firstErrandAt) return;
        _tickets.Tick();
        _proofs.Tick();
    }
}
