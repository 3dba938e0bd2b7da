// Each test starts copies of the game, a CPU-heavy process; one at a time keeps the machine usable.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
