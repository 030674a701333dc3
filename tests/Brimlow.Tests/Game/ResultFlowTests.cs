/*
 * Plays a ten-note chart through the game scene on a headless host and checks what follows the
 * last note: the stored record, the result screen, the ranking documents, the notices and the way
 * out. Each test builds a Play, which joins a PlayRig (scene and touches) with a ResultTestWorld
 * (cloud, store and catalogue) on one host. The test then drives the judge, by scripted touches or
 * AutoPlay, up to 5200 ms and runs frames until the awaited screen or dialog appears. Leaving the
 * play shows up as an entry in the rig's Left list.
 */
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Services;
using static Brimlow.Tests.Game.TestChart;

namespace Brimlow.Tests.Game;

/// <summary>Whole free plays on the real game scene, from the judge's end to the hub.</summary>
[Collection("Engine")]
public sealed class ResultFlowTests
{
    /// <summary>Ten notes 400 ms apart from 1000 ms on alternating lanes.</summary>
    static TestChart TenNotes()
    {
        var chart = new TestChart();
        // The last note falls at 1000 + 9 × 400 = 4600 ms, so the 5200 ms the tests run to lies
        // 600 ms past it.
        for (int i = 0; i < 10; i++) chart.Note(1000 + i * 400, i % 2 == 0 ? Face1 : Rim0);
        return chart;
    }

    sealed class Play : IDisposable
    {
        public readonly PlayRig Rig;
        public readonly ResultTestWorld World;
        public List<(bool Retry, bool Next)> Left => Rig.Left;

        public Play(float[]? thresholds = null, Const.DIFFICULTY difficulty = Const.DIFFICULTY.NORMAL)
        {
            // The rig comes first because the world runs on its host. The selected song must be
            // the world's own, since the tests check records and rankings against that song.
            Rig = new PlayRig(TenNotes(), difficulty: difficulty);
            World = new ResultTestWorld(Rig.Host, thresholds: thresholds);
            Rig.UseResultFlow();
            Rig.Game.SelectedSong = World.Song;
        }

        /// <summary>Scripted touches: six on time, two 80 ms late (GOOD), the last two never touched.</summary>
        public void PlayScripted()
        {
            // Chart time of the next frame in milliseconds. It never steps back: the late touch at
            // note + 80 still lies before note + 100, where the frames resume.
            long t = 0;
            for (int i = 0; i < 10; i++)
            {
                long note = 1000 + i * 400;
                for (; t < note - 100; t += 16) Rig.At(t);
                int lane = i % 2 == 0 ? 1 : 0;
                if (i < 6) Rig.TouchAt(note, Rig.Lane(lane));
                else if (i < 8) Rig.TouchAt(note + 80, Rig.Lane(lane));
                t = note + 100;
            }
            // Runs on from 4700 so that the last untouched note, at 4600, also runs out and counts
            // as a miss.
            Rig.Run(t, 5200);
        }

        public ResultDialog WaitForResult()
        {
            Assert.True(Rig.Host.RunUntil(() => Rig.Game.ResultScreen != null, 20, realTime: true), "no result screen");
            return Rig.Game.ResultScreen!;
        }

        public void Dispose()
        {
            // The world goes first: it works on the rig's host and leaves that host for the rig to
            // dispose.
            World.Dispose();
            Rig.Dispose();
        }
    }

    static string Label(GameObject root, string path) => root.Find(path)!.GetComponent<Text>()!.Value;

    [Fact]
    public void AFreePlayIsRecordedShownRankedAndLeft()
    {
        using var p = new Play();
        // the ranking documents are named by the server's day: one moment for the whole play, so no midnight splits it
        var rankingNow = p.Rig.Host.Await(GameServices.Current.ServerNow());
        p.World.Services.FixServerNow(rankingNow);
        p.PlayScripted();
        Assert.Equal(1, p.Rig.Game.EndCount);
        var result = p.WaitForResult();

        var record = Assert.Single(p.World.Store.ScoreRecords.Values);
        Assert.Equal((6u, 2u, 0u, 2u, 0u), (record.great, record.good, record.ok, record.miss, record.mash));
        // The six GREAT and two GOOD notes come in a row before the misses, so the combo reaches
        // 8.
        Assert.Equal(8u, record.maxCombo);
        Assert.Equal(10, record.totalNotesNum);
        Assert.Equal(Const.DIFFICULTY.NORMAL, record.difficulty);
        Assert.Equal(record.createdAt, record.updatedAt);
        // 0.9 × (6/10 + 0.5 × 2/10) + 0.1 × 8/10
        Assert.Equal(0.71f, record.GetScorePercentage(p.World.Store.ScoreRates), 4);
        Assert.Equal(Const.SCORE_LEVEL.B, record.GetScoreLevel(p.World.Store.ScoreRates));

        var screen = result.GameObject;
        Assert.Equal("6", Label(screen, "Panel/Great/Score"));
        Assert.Equal("2", Label(screen, "Panel/Good/Score"));
        Assert.Equal("2", Label(screen, "Panel/Miss/Score"));
        Assert.Equal("8", Label(screen, "Panel/MaxCombo/Score"));
        Assert.Equal(record.GetScorePercentageString(p.World.Store.MasterData!.config), Label(screen, "Score/TotalScore"));
        Assert.Equal("むずかしい", result._difficultyText!.Value);
        Assert.Equal(Const.SCORE_LEVEL.B, result._scoreBadge!.ShownLevel);
        Assert.True(result._newRecord!.ActiveSelf);
        Assert.False(result._fullCombo!.ActiveSelf);
        Assert.False(result._soulDisplay!.ActiveSelf);

        // both ranking documents carry the song's skill
        string day = rankingNow.ToString("yyyyMMdd"), month = rankingNow.ToString("yyyyMM");
        // Only the monthly document is waited for. The daily one is read right after, so the check
        // relies on it being written by then. The field "7" in both is the song's id from
        // MakeSong.
        Assert.True(p.Rig.Host.RunUntil(() => p.World.Doc($"monthlyRankings/{month}/users/{p.World.Uid}").Exists, 10, realTime: true));
        float skill = record.GetSongSkillPerDifficulty(p.World.Song);
        Assert.Equal(skill, Convert.ToSingle(p.World.Doc($"dailyRankings/{day}/users/{p.World.Uid}").ToDictionary()["7"]), 4);
        Assert.Equal(skill, Convert.ToSingle(p.World.Doc($"monthlyRankings/{month}/users/{p.World.Uid}").ToDictionary()["7"]), 4);

        // no notices: the end action is set at once; closing leaves the play once
        Assert.NotNull(result.OnEnd);
        // Closing is refused during the first second and a half, so the clicks come after 1.6 s.
        p.Rig.Host.Run(1.6);
        result.OnClickNextButton();
        result.OnClickNextButton();
        p.Rig.Host.Run(0.5);
        Assert.Equal(new[] { (false, false) }, p.Left);
        Assert.Null(SceneManager.GetSceneByName(GameScene.SceneName));
    }

    /// <summary>
    /// An earlier EASY S (skill 0.99 × 1.3, rank 0 under the threshold 1.4), so that an all-GREAT NORMAL play
    /// (S or SS by float rounding, skill 1.5 or 1.8) raises the rank to 1 and opens the hard chart; only the store after the write knows it.
    /// </summary>
    static Play BothNotices()
    {
        var p = new Play(thresholds: new[] { 1.4f, 1000f });
        // The score is 0.9 × 10/10 + 0.1 × 9/10 = 0.99. The combo stops at 9 on purpose: a perfect
        // score could earn the 1.2 bonus, and 1.3 × 1.2 = 1.56 would pass the 1.4 threshold before
        // the play begins.
        p.World.AddRecord(Const.DIFFICULTY.EASY, great: 10, maxCombo: 9);
        Assert.Equal(0, p.World.Store.GetUserSkillRank(DateTime.Now, p.World.Catalogue.config));
        Assert.False(p.World.Song.IsHardModeAvailable);
        return p;
    }

    [Fact]
    public void TheNoticesFollowTheStoreAfterTheWriteAtOneSecondSteps()
    {
        using var p = BothNotices();
        var game = p.Rig.Game;
        // game time when the new record reached the store (the earlier record is there already)
        double? stored = null;
        // The earlier record already counts as one, so only a count above 1 marks the new write;
        // ??= keeps the first such moment if the store notifies again.
        p.World.Store.SubscribeScoreDataUpdate(() => { if (p.World.Store.ScoreRecords.Count > 1) stored ??= Time.RealtimeSinceStartup; });
        game.Judge!.AutoPlay = true;
        p.Rig.Run(0, 5200);
        var result = p.WaitForResult();
        double opened = Time.RealtimeSinceStartup;
        Assert.NotNull(stored);
        Assert.True(opened - stored >= 0.99, $"result {opened - stored:F2} s after the record was stored");
        Assert.Null(result.OnEnd);

        SkillRankUpDialog? rankUp = null;
        Assert.True(p.Rig.Host.RunUntil(() => (rankUp = game.GetComponentInChildren<SkillRankUpDialog>()) != null, 5, realTime: true));
        Assert.True(Time.RealtimeSinceStartup - opened >= 0.99);
        // Same compares instances, so this also relies on LoadSprite returning one shared object
        // per path.
        Assert.Same(Resources.LoadSprite("SkillMarks/0"), rankUp!._preSkillRankMark!.Sprite);
        Assert.Same(Resources.LoadSprite("SkillMarks/1"), rankUp._nextSkillRankMark!.Sprite);
        Assert.Null(result.OnEnd);
        Assert.True(p.Rig.Host.RunUntil(() => game.GetComponentInChildren<GekimuzuOpenDialog>() != null, 5, realTime: true));
        Assert.NotNull(result.OnEnd);
        Assert.True(result._fullCombo!.ActiveSelf);
    }

    /// <summary>
    /// Two conditions gate the exit: Closable, which comes with time, and OnEnd, which is set only
    /// once the notices have had their turn. A click leaves the play only when both hold.
    /// </summary>
    [Fact]
    public void TheResultScreenWaitsForItsEndActionAndItsFirstSecondAndAHalf()
    {
        using var p = BothNotices(); // the end action comes 2 s after the screen
        p.Rig.Game.Judge!.AutoPlay = true;
        p.Rig.Run(0, 5200);
        var result = p.WaitForResult();
        result.OnClickNextButton();
        Assert.False(result.OnClickBlocker());
        p.Rig.Host.Run(1.6);
        Assert.True(result.Closable);
        Assert.Null(result.OnEnd);
        result.OnClickNextButton(); // still no end action: nothing happens
        Assert.Empty(p.Left);
        Assert.True(p.Rig.Host.RunUntil(() => result.OnEnd != null, 5, realTime: true));
        result.OnClickNextButton();
        p.Rig.Host.Run(0.5);
        Assert.Equal(new[] { (false, false) }, p.Left);
    }

    [Fact]
    public void AFailedScoreWriteIsToldAndRetriedWithTheSameRecord()
    {
        using var p = new Play();
        var auth = FirebaseManager.Auth;
        // Linking an e-mail credential to the anonymous user keeps its id and gives the test a way
        // to sign in to the same account after SignOut.
        var user = p.Rig.Host.Await(auth.CurrentUser!.LinkWithCredentialAsync(Brimlow.Services.Cloud.EmailAuthProvider.GetCredential("p@example.com", "secret-123")));
        auth.SignOut(); // the write has no account to go to
        p.Rig.Game.Judge!.AutoPlay = true;
        p.Rig.Run(0, 5200);

        CommonDialog? error = null;
        Assert.True(p.Rig.Host.RunUntil(() => (error = p.Rig.Game.GetComponentInChildren<CommonDialog>()) != null, 10, realTime: true));
        Assert.Equal("スコアを保存できませんでした", error!._title!.Value);
        Assert.Null(p.Rig.Game.ResultScreen);
        Assert.Empty(p.World.Store.ScoreRecords);

        // The account must be back before OK is clicked, because OK triggers the retry.
        p.Rig.Host.Await(auth.SignInWithEmailAndPasswordAsync("p@example.com", "secret-123"));
        Assert.Equal(user.UserId, auth.CurrentUser!.UserId);
        error.OnClickOK();
        p.WaitForResult();
        var record = Assert.Single(p.World.Store.ScoreRecords.Values);
        // Ten GREATs without another run of the chart: the retry writes the result of the play
        // that already ended.
        Assert.Equal(10u, record.great);
    }

    [Fact]
    public void LeavingAtAFailedWriteReturnsToTheHub()
    {
        using var p = new Play();
        FirebaseManager.Auth.SignOut();
        p.Rig.Game.Judge!.AutoPlay = true;
        p.Rig.Run(0, 5200);
        CommonDialog? error = null;
        Assert.True(p.Rig.Host.RunUntil(() => (error = p.Rig.Game.GetComponentInChildren<CommonDialog>()) != null, 10, realTime: true));
        // Cancel gives up the write and leaves with neither retry nor next, the same exit as from
        // the result screen.
        error!.OnClickCancel();
        p.Rig.Host.Run(0.5);
        Assert.Equal(new[] { (false, false) }, p.Left);
    }
}
