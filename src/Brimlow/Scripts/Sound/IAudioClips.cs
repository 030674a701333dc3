using Brimlow.Engine;
using Velmor;
using Velmor.Native;

/// <summary>A table from clip number to a small pool of voices on one decoded clip, replayed round-robin.</summary>
public abstract class IAudioClips
{
    const int VoicesPerClip = 2;

    protected readonly Dictionary<int, List<NativeAudioSource>> _sources = new();
    /// <summary>Set once every clip of a load has been decoded.</summary>
    protected bool _isLoaded;
    bool _loading;

    public abstract Task Load(bool force);

    /// <summary>
    /// Loads every (number, path) in order. A load while another runs, or after a successful one, finishes at
    /// once unless forced. A failed load ends with its error and leaves the set loadable again; clips that were
    /// decoded before the failure stay playable.
    /// </summary>
    public async Task Load(IReadOnlyList<KeyValuePair<int, string>> files, bool force)
    {
        if (!force && (_isLoaded || _loading)) return;
        _loading = true;
        try
        {
            foreach (var (number, file) in files)
            {
                string path = file.StartsWith("http", StringComparison.Ordinal) ? file : Utils.MakeStreamingAssetsPath(file);
                byte[] bytes = await Utils.ReadAllBytes(path);
                if (_sources.Remove(number, out var old))
                    foreach (var voice in old) voice.Dispose();
                var list = new List<NativeAudioSource>(VoicesPerClip);
                _sources[number] = list;
                IntPtr buffer = NativeAudioEngine.CreateSourceBufferFromOggVorbisBuffer(bytes);
                for (int i = 0; i < VoicesPerClip; i++) list.Add(new NativeAudioSource(buffer));
            }
            _isLoaded = true;
        }
        finally
        {
            _loading = false;
        }
    }

    /// <summary>The voices of a clip, next to play first; empty when the clip is not loaded.</summary>
    internal IReadOnlyList<NativeAudioSource> VoicesOf(int index) =>
        _sources.TryGetValue(index, out var list) ? list.ToArray() : [];

    /// <summary>Starts the clip's next voice from its beginning at <paramref name="volume"/>; null when not loaded.</summary>
    public NativeAudioSource? Play(int index, float volume)
    {
        if (!_sources.TryGetValue(index, out var list) || list.Count == 0)
        {
            if (Const.isDebug) Log.Warning(string.Format("{0} not found:{1}", GetType().Name, index));
            return null;
        }
        var voice = list[0];
        voice.Play();
        voice.SetVolume(volume);
        list.RemoveAt(0);
        list.Add(voice);
        return voice;
    }
}
