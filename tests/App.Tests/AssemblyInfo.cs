// Each test runs its own copy of the game in a process of its own, with its own data folder, store and port, so
// they run side by side; four at a time keeps a loaded machine from starving the games' replies.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
