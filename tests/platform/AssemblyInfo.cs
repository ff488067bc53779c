// The engine publishes itself and the log in static state: tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
