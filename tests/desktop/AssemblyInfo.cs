// Each test starts its own X server; one at a time keeps xvfb-run's display choice free of races.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
