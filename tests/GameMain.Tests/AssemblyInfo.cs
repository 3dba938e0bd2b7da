// The engine and the game keep process-wide state (the current engine, the stored progress),
// so the tests of one assembly run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
