// Tests share the process-wide runtime and static session state, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
