namespace Brimlow.Tests;

/// <summary>
/// Tests that touch the engine's process-wide state (the frame loop, scenes, input, Settings.Current) run in
/// these collections, one test at a time and never beside each other.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }

[CollectionDefinition("Settings", DisableParallelization = true)]
public sealed class SettingsCollection { }

// The native-audio entry points are process-wide too: a test binding its own engine must not run beside one
// that plays through another (the sync test records every hit of a play).
[CollectionDefinition("NativeAudio", DisableParallelization = true)]
public sealed class NativeAudioCollection { }
