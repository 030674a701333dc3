using Brimlow.Scripts.AttributionTools;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;
using Brimlow.Scripts.Services;
using Brimlow.Scripts.Sound;

namespace Brimlow.Tests.Game;

[Collection("Settings")]
public sealed class GameServicesTests
{
    static GameServices Named(string name) => GameServices.Current with { RemoteConfig = new RemoteConfigTable(("name", name)) };

    static string? CurrentName => GameServices.Current.RemoteConfig.GetText("name");

    // the order the three installations (a, b, c) are disposed in -> the current set's name after each
    [Theory]
    [InlineData("cba", "b,a,-")]
    [InlineData("abc", "c,c,-")]
    [InlineData("bac", "c,c,-")]
    [InlineData("acb", "c,b,-")]
    [InlineData("aab", "c,c,c")]
    public void TheLastInstalledSetStillInPlaceIsCurrentWhateverTheOrderOfDisposal(string order, string expected)
    {
        var outside = GameServices.Current;
        var installed = new Dictionary<char, IDisposable>
        {
            ['a'] = GameServices.Install(Named("a")),
            ['b'] = GameServices.Install(Named("b")),
            ['c'] = GameServices.Install(Named("c")),
        };
        var seen = new List<string>();
        foreach (char which in order)
        {
            installed[which].Dispose();
            seen.Add(CurrentName ?? "-");
        }
        foreach (var i in installed.Values) i.Dispose();
        Assert.Equal(expected, string.Join(",", seen));
        Assert.Same(outside, GameServices.Current);
    }

    [Fact]
    public void ACopyWithOneChangeKeepsTheClockTheStoreAndThePlaySettings()
    {
        var outside = GameServices.Current;
        using var changed = GameServices.Install(Named("copy"));
        Assert.Same(outside.Clock, GameServices.Current.Clock);
        Assert.Same(outside.PlayerData, GameServices.Current.PlayerData);
        Assert.Same(outside.PlaySettings, GameServices.Current.PlaySettings);
        Assert.Same(Velmor.Clock.Instance, outside.Clock);
    }

    [Fact]
    public void FreshServicesHaveTheirOwnClockStoreAndPlaySettings()
    {
        var outside = GameServices.Current;
        var fresh = Brimlow.Boot.CreateServices();
        Assert.NotSame(outside.Clock, fresh.Clock);
        Assert.NotSame(outside.PlayerData, fresh.PlayerData);
        Assert.NotSame(outside.PlaySettings, fresh.PlaySettings);
    }

    static readonly Dictionary<string, Func<object>> SingleObjects = new()
    {
        ["catalogue"] = MasterData.GetInstance,
        ["stage list"] = StageSongsManager.GetInstance,
        ["recommendations"] = RecommendSongs.GetInstance,
        ["ranking"] = SongRankingData.GetInstance,
        ["song filter"] = SongFilterCondition.GetInstance,
        ["pictures"] = () => ThumbnailDownloader.Instance,
        ["ads"] = () => Velmor.AdManager.Instance,
        ["stage analytics"] = Analytics.GameAnalyticsManager.GetInstance,
        ["attribution tokens"] = () => AdjustComponent.EventKeys,
        ["sound clips"] = SeClips.GetInstance,
        ["loading overlay"] = Loading.GetInstance,
        ["tips overlay"] = Tips.GetInstance,
        ["run state"] = () => GameServices.Current.Run,
    };

    public static TheoryData<string> SingleObjectNames => new(SingleObjects.Keys);

    [Theory]
    [MemberData(nameof(SingleObjectNames))]
    public void EachSingleObjectIsMadeOncePerSetOfServicesAndCopiesShareIt(string name)
    {
        var get = SingleObjects[name];
        using var run = GameServices.Install(Brimlow.Boot.CreateServices());
        var made = get();
        Assert.Same(made, get());
        using (GameServices.Install(Named("copy"))) Assert.Same(made, get());
        using (GameServices.Install(Brimlow.Boot.CreateServices())) Assert.NotSame(made, get());
        Assert.Same(made, get());
    }

    [Fact]
    public void HeldPlaySettingsAreReadAndAWriteReplacesThem()
    {
        var source = new PlaySettingsSource(new PlaySettings { NoteSpeed = 5 });
        Assert.Equal(5, source.Read().NoteSpeed);
        var changed = source.Read() with { NoteSpeed = 7, ShowBeatLine = true };
        Assert.True(source.Write(changed).IsCompletedSuccessfully);
        Assert.Equal(changed, source.Read());
    }
}
