// The game's playback keeps one ambient world per process (the verifier takes turns on it, and so does the making of
// the test games); test classes run one after another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
