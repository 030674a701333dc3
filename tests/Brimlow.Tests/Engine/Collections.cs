namespace Brimlow.Tests.Engine;

/// <summary>
/// Tests that touch the engine's process-wide state (the frame loop, scenes, input, Settings.Current) run in
/// these collections, one test at a time and never beside each other.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }

[CollectionDefinition("Settings", DisableParallelization = true)]
public sealed class SettingsCollection { }
