using Brimlow.Engine;
using Velmor;
using Velmor.Native;

/// <summary>A catalogue song as a play's source: its full audio, its chart and its count-in ticks.</summary>
public sealed class SongSource(Song song) : IPlaySource
{
    public Song Song { get; } = song;
    public string Title => Song.title;

    /// <summary>The song's count-in ticks; a malformed list is the catalogue's error and fails the play's set-up.</summary>
    public int[] IntroCounts => Song.IntroCounts;

    /// <summary>The longest a song may be, whatever its chart.</summary>
    public const double MaxSongSeconds = 20 * 60;

    /// <summary>How much longer than its chart a song may run (its ending after the last note).</summary>
    public const double SongOverChartSeconds = 20;

    // the chart read to check the audio against, handed to the play's own FetchChart
    MidiData? _chart;

    /// <summary>
    /// The song's audio as a voice. Its length is read from the file before it is decoded: a song longer than
    /// <see cref="MaxSongSeconds"/>, or more than <see cref="SongOverChartSeconds"/> longer than its chart, is refused
    /// (a small file of silence can decode to hundreds of megabytes).
    /// </summary>
    public async Task<NativeAudioSource> FetchAudio()
    {
        byte[] audio = await Song.FetchBGMData();
        try
        {
            _chart = await Song.FetchChart();
        }
        catch (Exception e) when (e is HttpRequestException or InvalidDataException)
        {
            // the play's own read of the chart reports this in its turn; the audio is still held to the longest song
            Log.Info($"song {Song.id}: its chart could not be read to check the audio against ({e.Message})");
        }
        CheckLength(audio, _chart?.lengthMsec, Song.id);
        return await Utils.LoadAudioSource(audio);
    }

    public Task<MidiData> FetchChart()
    {
        if (_chart is not { } chart) return Song.FetchChart();
        _chart = null;
        return Task.FromResult(chart);
    }

    /// <summary>Fails with a clear error when the audio is too long for a song or for its chart.</summary>
    internal static void CheckLength(byte[] audio, long? chartMs, uint songId)
    {
        if (OggLength.Seconds(audio) is not double seconds) return;
        if (seconds > MaxSongSeconds)
            throw new InvalidDataException($"song {songId}: its audio is {seconds:F0} s long, longer than the {MaxSongSeconds / 60:F0} minutes a song may be; it is not decoded");
        if (chartMs is not long ms) return;
        double chart = ms / 1000.0;
        if (seconds > chart + SongOverChartSeconds)
            throw new InvalidDataException($"song {songId}: its audio is {seconds:F0} s long, more than {SongOverChartSeconds:F0} s longer than its chart ({chart:F0} s); it is not decoded");
    }
}
