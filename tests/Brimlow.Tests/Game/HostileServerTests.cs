using System.Net;
using Brimlow.ContentKit;
using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Services;
using Velmor;

namespace Brimlow.Tests.Game;

/// <summary>
/// Downloads from a hostile server on 127.0.0.1: bodies past their kind's limit, announced or not, are refused
/// while they arrive, and nothing of them is kept.
/// </summary>
[Collection("Settings")]
public sealed class HostileServerTests : IAsyncLifetime
{
    readonly FaultServer _server = new();
    SettingsScope _settings = null!;
    readonly List<(LogLevel Level, string Text)> _log = new();
    IDisposable? _sink;
    readonly ServiceChanges _services = new();

    public Task InitializeAsync()
    {
        _settings = new SettingsScope(s => s.Game().ContentHost = _server.BaseUrl);
        _sink = Log.AddSink((l, m) => { lock (_log) _log.Add((l, m)); });
        _services.Change(s => s with { Catalogue = new() });
        _services.FixServerNow(new DateTime(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _sink?.Dispose();
        _settings.Dispose();
        _services.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>Announces more than the limit; sends it too, unless the client hangs up.</summary>
    static FaultAnswer Announced(long limit) => new(200, 2L << 30, 2L << 30);
    /// <summary>No announced length, and more than the limit before the connection closes.</summary>
    static FaultAnswer Unannounced(long limit) => new(200, null, limit + 1);
    /// <summary>Announces a small body, then keeps sending.</summary>
    static FaultAnswer Understated(long limit) => new(200, 1000, limit * 2);

    public static TheoryData<string> Shapes => new() { "announced", "unannounced", "understated" };

    static FaultAnswer Shape(string shape, long limit) => shape switch
    {
        "announced" => Announced(limit),
        "unannounced" => Unannounced(limit),
        _ => Understated(limit),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public async Task AnOversizedCatalogueIsRefusedAndTheCurrentOneKept(string shape)
    {
        long limit = Web.LimitOf(DownloadKind.Catalogue);
        _server.Answer("/v1/master.json", Shape(shape, limit));
        var before = MasterData.GetInstance();

        Assert.Null(await MasterData.Fetch());

        Assert.Same(before, MasterData.GetInstance());
        var error = Assert.Single(_log, l => l.Level == LogLevel.Error && l.Text.StartsWith("MasterData.Fetch failed", StringComparison.Ordinal));
        // an understated body is cut at its announced length: then it is simply not a catalogue
        Assert.Contains(shape == "understated" ? "catalogue" : "too large", error.Text);
        Assert.True(_server.BytesSent < 2 * limit + (8 << 20), $"the server got to send {_server.BytesSent} bytes");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public async Task AnOversizedChartIsRefusedAndNothingIsCached(string shape)
    {
        long limit = Web.LimitOf(DownloadKind.Chart);
        _settings.Settings.DebugBuild = true; // a debug build downloads again over its cached chart
        var cached = new byte[] { 1, 2, 3 };
        var song = new Song { id = 12, midiData = cached };
        _server.Answer("/dev/songs/12/seq.txt", Shape(shape, limit));

        var e = await Assert.ThrowsAnyAsync<Exception>(() => song.FetchMidiData());

        Assert.Same(cached, song.midiData);
        Assert.Equal(WebFault.BadData, Web.FaultOf(e));
        if (shape != "understated")
        {
            Assert.IsType<HttpRequestException>(e);
            Assert.Contains("too large", e.Message);
            Assert.Contains("/dev/songs/12/seq.txt", e.Message);
        }
    }

    [Fact]
    public async Task TheLimitItselfIsAllowedAndOneByteMoreIsNot()
    {
        long limit = Web.LimitOf(DownloadKind.Report);
        _server.Answer("/ok", new FaultAnswer(200, limit, limit));
        _server.Answer("/over", new FaultAnswer(200, null, limit + 1));
        Assert.Equal(limit, (await Web.PostJsonAsync(_server.BaseUrl + "/ok", "{}")).Length);
        var e = await Assert.ThrowsAsync<HttpRequestException>(() => Web.PostJsonAsync(_server.BaseUrl + "/over", "{}"));
        Assert.Equal(HttpRequestError.ConfigurationLimitExceeded, e.HttpRequestError);
    }

    [Fact]
    public async Task ABodyCutShortOfItsLengthIsATransferFailure()
    {
        _server.Answer("/v1/songs/5/bgm.ogg", new FaultAnswer(200, 5000, 1000));
        var e = await Assert.ThrowsAsync<HttpRequestException>(() => new Song { id = 5 }.FetchBGMData());
        Assert.Equal(WebFault.BadData, Web.FaultOf(e));
        Assert.Contains("/v1/songs/5/bgm.ogg", e.Message);
    }

    [Fact]
    public async Task ABodyThatStopsComingTimesOutUnderTheRequestDeadline()
    {
        // the headers arrive at once; the client's own time-out would not cover the body that never does
        _server.Answer("/v1/songs/5/bgm.ogg", new FaultAnswer(200, 1000, 10, Stall: true));
        _services.Change(s => s with { RequestTimeout = TimeSpan.FromSeconds(0.5) });
        var e = await Assert.ThrowsAsync<HttpRequestException>(() => new Song { id = 5 }.FetchBGMData());
        Assert.Equal(WebFault.TimedOut, Web.FaultOf(e));
        Assert.Contains("timed out", e.Message);
    }

    [Fact]
    public async Task AddressesInFailuresAndLogsCarryNoUserInfo()
    {
        string secretHost = _server.BaseUrl.Replace("http://", "http://player:hunter2@");
        _settings.Settings.Game().ContentHost = secretHost;
        _server.Answer("/v1/songs/7/bgm.ogg", FaultAnswer.Of("gone"u8.ToArray(), 410));

        var status = await Assert.ThrowsAsync<HttpRequestException>(() => new Song { id = 7 }.FetchBGMData());
        Assert.Equal(HttpStatusCode.Gone, status.StatusCode);
        Assert.Contains(_server.BaseUrl + "/v1/songs/7/bgm.ogg", status.Message);

        _settings.Settings.Game().ContentHost = "http://player:hunter2@127.0.0.1:9";
        var unreachable = await Assert.ThrowsAsync<HttpRequestException>(() => new Song { id = 7 }.FetchBGMData());
        Assert.Equal(WebFault.Unreachable, Web.FaultOf(unreachable));

        Log.Info("content=" + secretHost + " via ftp://a:b@c/x and https://only-user@h/");
        Assert.DoesNotContain("hunter2", status.Message + unreachable.Message + _settings.Settings.Describe());
        Assert.DoesNotContain(_log, l => l.Text.Contains("hunter2") || l.Text.Contains("player@") || l.Text.Contains("a:b@") || l.Text.Contains("only-user"));
        Assert.Contains(_log, l => l.Text.Contains("path:" + _server.BaseUrl + "/v1/songs/7/bgm.ogg"));
    }

    [Fact]
    public void ASongCutAfterItsHeadersIsRefusedAndThePlayDoesNotStart()
    {
        _server.Answer("/v1/songs/5/bgm.ogg", FaultAnswer.Of(Brimlow.Tests.Audio.DecoderTests.Cut("after its headers")));
        using var rig = new PlayRig(_ =>
        {
            GameSettings.Current.ContentHost = _server.BaseUrl; // the rig's host brings settings of its own
            return new SongSource(new Song { id = 5 });
        });

        var error = Assert.IsType<Brimlow.Audio.AudioDecodeException>(rig.Game.SetupError);
        Assert.Contains("cut short", error.Message);
        Assert.False(rig.Game.IsRunning);
        rig.Host.Frames(5);
        var dialog = rig.Game.GetComponentInChildren<CommonDialog>();
        Assert.Equal("データの読み込みに失敗しました", dialog!._title!.text);
        Assert.Contains("cut short", dialog._text!.text);
    }
}
