// The app keeps its current record and singletons in statics, as the product does; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
