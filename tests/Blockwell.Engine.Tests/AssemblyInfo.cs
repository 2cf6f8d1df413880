// Namespaces follow the folders, but a folder named as an engine type would hide that type from every test, so it takes another name: Scenes/ is SceneFlow, Tweens/ is Tweening, VirtualInput/ is VirtualControls; Content/Twins/ holds the namespaces A and B on purpose, for two types of one name.
// Test classes run in parallel: each test builds its own host, and a host's state (input, screen, log, settings, random generator, content, platform services, UI) is its own.
// What the process shares (the spare pools, its memory, the millisecond timing of a frame) is seen by the classes in the "Shared state" collection, which run one at a time after the rest.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
