// The tests run the game as child processes (each on a data directory of its own) and read the data back through
// the process-wide preferences: one test at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
