/*
 * Takes the bundled demo content through the whole client path: server, catalogue, side lists,
 * then one song's chart, audio, preview and pictures. The clock and remote configuration are fixed
 * first, because they affect which entries are available and how stages are set. Each stage uses
 * results of the one before, so the first failing assertion shows how far the content got. The
 * using declarations unwind in reverse, restoring services and settings before the server stops.
 */
using Brimlow.Scripts.Models;
using StbImageSharp;
using Velmor;

namespace Brimlow.Tests.Game;

/// <summary>The bundled demo content served on 127.0.0.1 and taken all the way to a chart and decoded audio.</summary>
[Collection("Settings")]
public sealed class ContentEndToEndTests
{
    [Fact]
    public async Task AGeneratedSongPlaysBackFromTheContentServer()
    {
        await using var server = await ContentServer.StartAsync(Path.Combine(AppContext.BaseDirectory, "content"));
        using var settings = new SettingsScope(s => s.Game().ContentHost = server.BaseUrl);
        using var services = new ServiceChanges();
        // New holders make the fetches below fill empty objects, so nothing loaded by another test
        // can satisfy the assertions.
        services.Change(s => s with
        {
            ServerNow = () => Task.FromResult(new DateTime(2026, 12, 27, 3, 0, 0, DateTimeKind.Utc)),
            RemoteConfig = new RemoteConfigTable(("stage_difficulty", "hard")),
            Catalogue = new(), Recommendations = new(), Ranking = new(), StageSongs = new(),
        });
        var catalogue = await MasterData.Fetch();
        Assert.NotNull(catalogue);
        Assert.Same(catalogue, MasterData.GetInstance());
        Assert.True(catalogue.IsPrepared);
        Assert.True(catalogue.releasedSongs.Count >= 24);
        Assert.DoesNotContain(catalogue.releasedSongs, s => s.id is 25 or 26);   // debug-only and future songs
        Assert.NotEmpty(catalogue.notifications);
        Assert.NotEmpty(await catalogue.GetAvailableAnnouncements());

        Assert.NotNull(await RecommendSongs.Fetch());
        Assert.NotEmpty(RecommendSongs.GetInstance().GetRecommendSongs([9], 100));
        var ranking = await SongRankingData.Fetch();
        // Sorting by popularity must keep unranked songs too, so the count stays the same.
        Assert.Equal(catalogue.releasedSongs.Count, ranking.SortedSongs(catalogue.releasedSongs).Count);
        var stages = await StageSongsManager.GetInstance().FetchStageSongs();
        Assert.True(stages!.songs.Count >= 10);

        var song = catalogue.releasedSongs.Single(s => s.title == "太鼓の鼓動");
        var chart = await song.FetchChart();
        // number_of_notes packs three 16-bit counts, lowest bits first, for tracks 2, 3 and 4. For
        // example, 100 + 200 * 65536 means 100 notes on track 2, 200 on track 3 and none on track
        // 4.
        for (int d = 0; d < 3; d++)
            Assert.Equal((int)((song.number_of_notes >> (16 * d)) & 0xFFFF), chart.GetTrack(2 + d).notes.Length);
        Assert.NotEmpty(chart.GetTrack(0).GetMarkerMsec("index"));

        short[] pcm = Brimlow.Audio.OggDecoder.Decode(await song.FetchBGMData());
        // The samples are interleaved stereo, so halving gives frames: 7,938,000 samples are
        // 3,969,000 frames, or 90 seconds at 44,100 Hz.
        double seconds = pcm.Length / 2 / 44100.0;
        Assert.InRange(seconds, 60, 120);
        Assert.True(seconds * 1000 > chart.lengthMsec + 500, "the song outlasts the last note and the judge's 500 ms");
        // Rules out silent output. The cast to int matters, because Math.Abs on a short throws for
        // -32768.
        Assert.Contains(pcm, s => Math.Abs((int)s) > 8000);

        short[] preview = Brimlow.Audio.OggDecoder.Decode(await song.FetchIndexData());
        Assert.InRange(preview.Length / 2 / 44100.0, 5, 20);

        var jacket = ImageResult.FromMemory(await Web.GetBytesAsync(song.GetThumbnailUrl(), DownloadKind.Picture));
        Assert.Equal((320, 180), (jacket.Width, jacket.Height));
        var announcement = (await catalogue.GetAvailableAnnouncements())[0];
        // The announcement holds only a file name, so the folder and host are added here.
        var banner = ImageResult.FromMemory(await Web.GetBytesAsync(Const.HOSTNAME + "/announcements/" + announcement.image, DownloadKind.Picture));
        Assert.True(banner.Width > 0);
    }
}
