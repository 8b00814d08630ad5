namespace Sinkball.Desktop.Tests;

[CollectionDefinition("Static", DisableParallelization = true)]
public sealed class StaticCollection;
