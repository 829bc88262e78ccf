// The game's controllers live in static single-instance slots, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
