// The window test and the simulations use static game singletons and one content folder: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
