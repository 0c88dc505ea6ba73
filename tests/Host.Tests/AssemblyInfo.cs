// Game managers and the hero keep static instances; tests that make worlds must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
