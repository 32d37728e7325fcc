// Game tests share process-wide state (singletons, the global events, the running host): one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
