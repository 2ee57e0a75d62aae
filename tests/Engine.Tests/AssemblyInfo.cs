// The engine keeps one ambient world per process; tests run one after another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
