// Heap and wall-clock bounds measure the whole process: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
