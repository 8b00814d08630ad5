namespace Sinkball.Engine.Tests;

/// <summary>Tests that share static state (the log capture, the preference facade, ...) run one at a time.</summary>
[CollectionDefinition("Static", DisableParallelization = true)]
public sealed class StaticCollection { }
