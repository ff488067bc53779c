// Game code keeps static instances and registries: tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
