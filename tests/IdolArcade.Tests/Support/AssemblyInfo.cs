// The app's singletons are process-wide, as on the device: one game at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
