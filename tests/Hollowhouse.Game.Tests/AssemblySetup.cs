// Game singletons are static, as the components expect: tests of one world at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
