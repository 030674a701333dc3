using Brimlow.Engine;
using Brimlow.Scripts.Services;
using Brimlow.Scripts.Sound;
using Brimlow.Services.Cloud;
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

    public ConfigValue GetValue(string key) =>
        _values.TryGetValue(key, out var value) ? new ConfigValue(value, ConfigSource.Remote) : new ConfigValue("", ConfigSource.Static);

    public string? GetText(string key) => _values.GetValueOrDefault(key);
}

/// <summary>Writes to the player's data answered by the test: a field's write as (key, value), an unlock as ("unlock " + id, cost).</summary>
sealed class ScriptedWrites(Func<string, object, Task> answer) : IPlayerDataWrites
{
    public Task SetUserData(string key, object value) => answer(key, value);
    public Task UnlockSong(uint songId, int cost) => answer("unlock " + songId, cost);
}

/// <summary>Installs changed copies of the current services, one on top of another; disposing takes them all back.</summary>
public sealed class ServiceChanges : IDisposable
{
    readonly Stack<IDisposable> _installed = new();

    public void Change(Func<GameServices, GameServices> change) => _installed.Push(GameServices.Install(change(GameServices.Current)));

    /// <summary>A fresh set of services from here on, as a new process of the game has.</summary>
    public void Fresh() => Change(_ => Brimlow.Boot.CreateServices());

    /// <summary>The server clock stands at <paramref name="now"/> from here on.</summary>
    public void FixServerNow(DateTime now) => Change(s => s with { ServerNow = () => Task.FromResult(now) });

    public void Dispose()
    {
        while (_installed.TryPop(out var installed)) installed.Dispose();
    }
}

/// <summary>Pictures the test hands out instead of the web's, decoded by the engine; the last decoded one is kept.</summary>
sealed class FakePictures : IPictures
{
    volatile Texture? _decoded;

    /// <summary>The answer to a request; a failure until the test says otherwise.</summary>
    public Func<string, Task<byte[]>> Answer { get; set; } = url => Task.FromException<byte[]>(new HttpRequestException("no picture for " + url));
    public List<string> Asked { get; } = new();
    public Texture? Decoded => _decoded;

    public Task<byte[]> Fetch(string url)
    {
        lock (Asked) Asked.Add(url);
        return Answer(url);
    }

    public Texture Decode(byte[] bytes, string name) => _decoded = Texture.Decode(bytes, name);
}
