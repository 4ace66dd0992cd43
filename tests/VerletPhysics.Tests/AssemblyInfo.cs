// engine state is static: tests that drive the loop run one at a time
[assembly: CollectionBehavior(DisableTestParallelization = true)]
