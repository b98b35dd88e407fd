// Tests share the running world and the game's single instances, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
