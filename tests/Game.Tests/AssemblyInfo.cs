// Tests run in parallel: each test starts a run of its own (see EngineContext), so runtimes, logs, preferences,
// registries and the kits in use are not shared. The allocation tests run last, alone (AllocationCollection).
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass)]
