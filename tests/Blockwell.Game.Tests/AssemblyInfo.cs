// Test classes that build their own host and reach none of the game's singletons run in parallel (the world files and
// their shelf, the noise, the start-up workers, the key bindings of the desktop controls): a host's state is its own.
// Every class that reaches a game singleton or the chunk storage's spare pools is in the "Shared state" collection
// and runs one at a time after them; a new class that builds a world, a scene, a menu or an ad kit belongs there too.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
