// Test classes that touch only their own host and files run in parallel (options, scripts, input mapping, layout, fonts,
// platform services and the network watch, the pictures folder).
// Two collections run one at a time, after them: "Window" (a window and its virtual screen are the process's) and
// "Shared state" (classes that run the game, in this process, whose scenes set the game's singletons, or as a child process).
[assembly: CollectionBehavior(DisableTestParallelization = false)]
