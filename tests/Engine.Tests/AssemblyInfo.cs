// Tests run in parallel: each test starts a run of its own (see EngineContext), so runtimes, logs, preferences and
// registries are not shared. The classes of the "engine" collection keep running one after another; the allocation
// tests run last, alone (AllocationCollection).
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass)]
