// The app context, the login service and the other run-wide objects are process singletons,
// so tests that touch them must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
