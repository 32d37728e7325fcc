// Singletons, EventManager and GameHost.Current are process-wide: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
