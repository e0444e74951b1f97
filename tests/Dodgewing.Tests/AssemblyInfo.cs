// The game's singletons are static: two scenes running at once in one process would take each other's roles.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
