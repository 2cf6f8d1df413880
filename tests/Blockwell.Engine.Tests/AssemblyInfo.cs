// The engine keeps one running host and static input, time and random state, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// Namespaces follow the folders, but a folder named as an engine type would hide that type from every test, so it takes another name: Scenes/ is SceneFlow, Tweens/ is Tweening, VirtualInput/ is VirtualControls; Content/Twins/ holds the namespaces A and B on purpose, for two types of one name.
