// The engine keeps one current loop and one log per process, as the game does; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
