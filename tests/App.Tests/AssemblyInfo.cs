// Test classes run in parallel: each test runs the game as child processes on a data directory of its own and reads
// the data back through preferences of its own run (see EngineContext).
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass)]
