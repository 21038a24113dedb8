// The runtime and the game keep process-wide state (the current runtime, engine settings, registries), so tests
// in one assembly run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
