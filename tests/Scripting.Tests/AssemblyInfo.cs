// The environments share the engine log and the registrar's records, which are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
