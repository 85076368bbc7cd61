// The engine keeps one running world per process, so tests of a project run one after another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
