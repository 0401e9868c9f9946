// Game managers keep class-wide instance slots, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
