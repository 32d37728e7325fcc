// Each test starts its own X server and window; one at a time keeps the software renderer's frames steady.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
