// The tests time the start-up of a game against servers on this machine; run side by side, they would time each
// other. Each test class shares one server process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
