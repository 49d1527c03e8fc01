namespace Boulevard.Core.Tests.Bus;

/// <summary>The bus table is process-wide, so its tests must not run alongside each other.</summary>
[CollectionDefinition("bus", DisableParallelization = true)]
public sealed class BusCollection;
