// The engine keeps one current host per thread and the game keeps static single instances: run tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
