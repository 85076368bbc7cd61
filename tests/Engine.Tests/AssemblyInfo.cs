// The engine keeps one running world per process, so tests of a project run one after another,
// and on one thread: the shared window's GL context answers only the thread that opened it.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true, MaxParallelThreads = 1)]
