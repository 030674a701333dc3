using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Services;
using Velmor;

namespace Brimlow.Scripts.Models;

// The song's files on the content server: audio, preview, chart; and the name and address of its picture.
public sealed partial class Song : IObjectWithThumbnail
{
    /// <summary>The video id when there is one, else the picture id; empty when the id is not safe to use.</summary>
    public string availableThumbnailId
    {
        get
        {
            string id = original_youtube_id != "" ? original_youtube_id : thumbnail_id;
            return id == "" || SafeId.IsSafe(id) ? id : "";
        }
    }

    /// <summary>The cached picture's name in the app's storage.</summary>
    public string ThumbnailFilename => "/jackets/" + availableThumbnailId + ".jpg";

    /// <summary>The picture's download address; empty when the song has none (or only an unsafe id).</summary>
    public string GetThumbnailUrl()
    {
        if (original_youtube_id != "")
            return SafeId.IsSafe(original_youtube_id)
                ? GameSettings.Current.VideoPictureHost.TrimEnd('/') + "/vi/" + Uri.EscapeDataString(original_youtube_id) + "/mqdefault.jpg"
                : "";
        if (thumbnail_id != "" && SafeId.IsSafe(thumbnail_id))
            return Const.HOSTNAME + "/jackets/" + Uri.EscapeDataString(thumbnail_id) + ".jpg";
        return "";
    }

    string FileUrl(string file) => Const.MakeApiUrl($"songs/{id}/{file}");

    public async Task<byte[]> FetchBGMData()
    {
        string url = FileUrl("bgm.ogg");
        Log.Info("path:" + url);
        return await Web.GetBytesAsync(url, DownloadKind.SongAudio);
    }

    /// <summary>The preview's bytes; one longer than <see cref="MaxAudioSeconds"/> is refused before anything decodes it.</summary>
    public async Task<byte[]> FetchIndexData()
    {
        byte[] preview = await Web.GetBytesAsync(FileUrl("index.ogg"), DownloadKind.Preview);
        CheckAudioLength(preview, null);
        return preview;
    }

    /// <summary>The longest a song's audio may be, whatever its chart.</summary>
    public const double MaxAudioSeconds = 20 * 60;

    /// <summary>How much longer than its chart a song may run (its ending after the last note).</summary>
    public const double SongOverChartSeconds = 20;

    /// <summary>
    /// Fails with a clear error when the audio, by the length its Ogg pages give, is longer than
    /// <see cref="MaxAudioSeconds"/> or, with a chart, more than <see cref="SongOverChartSeconds"/> longer than it.
    /// Bytes that are no Ogg Vorbis are left to the decoder to refuse.
    /// </summary>
    internal void CheckAudioLength(byte[] audio, long? chartMs)
    {
        if (OggLength.Seconds(audio) is not double seconds) return;
        if (seconds > MaxAudioSeconds)
            throw new InvalidDataException($"song {id}: its audio is {seconds:F0} s long, longer than the {MaxAudioSeconds / 60:F0} minutes a song may be; it is not decoded");
        if (chartMs is not long ms) return;
        double chart = ms / 1000.0;
        if (seconds > chart + SongOverChartSeconds)
            throw new InvalidDataException($"song {id}: its audio is {seconds:F0} s long, more than {SongOverChartSeconds:F0} s longer than its chart ({chart:F0} s); it is not decoded");
    }

    /// <summary>
    /// The chart's MIDI bytes: cached after the first good download (release builds), always fetched anew in
    /// debug builds. A download that is not a complete, readable chart fails and leaves the cache as it was.
    /// </summary>
    public async Task<byte[]> FetchMidiData() => UseCache ? midiData : (await Download()).Bytes;

    /// <summary>A fresh chart for a play (a play changes its chart's keys), read once from the cache or the download.</summary>
    public async Task<MidiData> FetchChart() => UseCache ? new MidiData(midiData, 1) : await Download();

    bool UseCache => midiData.Length > 0 && !Const.isDebug;

    async Task<MidiData> Download()
    {
        string text = await Web.GetTextAsync(FileUrl("seq.txt"), DownloadKind.Chart);
        MidiData chart;
        try
        {
            // off the game thread: a first decode in the process takes several frames
            chart = await Task.Run(() => ChartCodec.Decode(text));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"chart of song {id}: {e.Message}", e);
        }
        midiData = chart.Bytes;
        return chart;
    }
}
