// Each test runs its own copy of the game; one at a time keeps their timing apart.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
