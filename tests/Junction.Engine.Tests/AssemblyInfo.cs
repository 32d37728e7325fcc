// The host sets process-wide state (GameHost.Current, R3's default providers): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
