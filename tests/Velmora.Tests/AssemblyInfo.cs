// The engine keeps one current host, one clock and one log: tests share them, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
