using Velmor.Native;

namespace Brimlow.Tests.Game;

/// <summary>Takes the sound effects instead of playing them, in the order asked for.</summary>
sealed class SoundRecorder : ISoundEffects
{
    public List<SeClips.SeType> Played { get; } = new();

    public NativeAudioSource? Play(SeClips.SeType se, float volume)
    {
        Played.Add(se);
        return null;
    }
}

/// <summary>Remote configuration from a table: a key not in it is unset.</summary>
sealed class RemoteConfigTable(params (string Key, string Value)[] values) : IRemoteConfig
{
    readonly Dictionary<string, string> _values = values.ToDictionary(v => v.Key, v => v.Value);

    public string? GetText(string key) => _values.GetValueOrDefault(key);
}
