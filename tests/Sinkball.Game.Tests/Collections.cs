/*
 * Keeps tests from running in parallel, because they share static state.
 */
[assembly: CollectionBehavior(DisableTestParallelization = true)]

[CollectionDefinition("Static", DisableParallelization = true)]
public sealed class StaticCollection { }
