using System.Globalization;
using Brimlow.Engine;
using Velmor;
using Velmor.Native;

namespace Brimlow.Scripts.Sound;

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
        var voice = NextVoice(index);
        if (voice == null) return null;
        voice.Play();
        voice.SetVolume(volume);
        return voice;
    }

    /// <summary>
    /// Starts the clip's next voice from its beginning exactly where <paramref name="song"/> plays
    /// <paramref name="songFrame"/>, at <paramref name="volume"/>: the voices take turns as with <see cref="Play"/>,
    /// in the order of the calls. Null when the clip is not loaded or the song voice is gone.
    /// </summary>
    public ScheduledSound? Schedule(int index, float volume, NativeAudioSource song, long songFrame)
    {
        var voice = NextVoice(index);
        if (voice == null) return null;
        long ticket = voice.PlayAt(song, songFrame, volume);
        return ticket == 0 ? null : new ScheduledSound(voice, ticket);
    }

    /// <summary>The clip's voice whose turn it is, moved to the back of the turn; null (and a debug warning) when not loaded.</summary>
    NativeAudioSource? NextVoice(int index)
    {
        if (!_sources.TryGetValue(index, out var list) || list.Count == 0)
        {
            if (Const.isDebug) Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0} not found:{1}", GetType().Name, index));
            return null;
        }
        var voice = list[0];
        list.RemoveAt(0);
        list.Add(voice);
        return voice;
    }
}

/// <summary>A sound started ahead on a song's timeline, and what cancels it while it has not sounded.</summary>
public readonly record struct ScheduledSound(NativeAudioSource Voice, long Ticket)
{
    public void Cancel() => Voice.CancelPlayAt(Ticket);
}
