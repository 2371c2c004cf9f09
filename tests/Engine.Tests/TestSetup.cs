// Tests drive one engine runtime at a time through static access, so they run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
