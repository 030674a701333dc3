/*
 * Opens my page, the skill-rank explanation or the skill-mark list over the started title. Only my
 * page needs plays, so the two dialogs return before the store is touched. For a player without
 * any score records, SeedPlays first writes invented ones and waits until the store holds them, so
 * that the page opens with its history in place.
 */
using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;

namespace Brimlow.Prefabs.Demo;

/// <summary>
/// Debug builds only: "--ui-demo mypage|skill-rank-detail|skill-marks" waits for the title's start-up, gives a
/// player without plays five months of them (written to the data folder's store like real plays), and opens my
/// page over the title, or the dialog named, for screenshots.
/// </summary>
internal static class MyPageDemo
{
    internal static bool Handles(string which) => which is "mypage" or "skill-rank-detail" or "skill-marks";

    const int DemoDays = 150;

    [System.Diagnostics.Conditional("DEBUG")]
    internal static void Install() => UiDemo.WhenAsked(Handles, Show, "my page demo");

    static async Task Show(string which)
    {
        var parent = (await UiDemo.TitleStarted()).Transform;
        switch (which)
        {
            case "skill-rank-detail":
                await Velmor.Utils.OpenDialog(SkillRankDetailDialog.TemplatePath, parent);
                return;
            case "skill-marks":
                var content = await Velmor.Utils.OpenDialog(TestSkillMarkDialog.TemplatePath, parent);
                await content.GetComponent<TestSkillMarkDialog>()!.Setup([]);
                return;
        }
        var store = UserDataManager.GetInstance(null);
        // Seeds only an empty store, so existing plays are never mixed with invented ones and a
        // later run does not add more.
        if (store.ScoreRecords.Count == 0) await SeedPlays(store, MasterData.GetInstance());
        await SelectScene.OpenMyPage(parent,
            () => SelectScene.OpenNameEditor(parent).Forget("name editor"),
            () => Log.Info("my page demo: to the SkillTarget tab"),
            () => Velmor.Utils.OpenDialog(SkillRankDetailDialog.TemplatePath, parent).Forget("skill-rank explanation"));
    }

    /// <summary>Plays of the catalogue's songs over the last months, better and harder as the player improves.</summary>
    static async Task SeedPlays(UserDataManager store, MasterData catalogue)
    {
        // Keeping only songs with easy notes guarantees that the fallback to EASY below ends with
        // a note count above zero.
        var songs = catalogue.releasedSongs.Where(s => s.GetNotesNum(Const.DIFFICULTY.EASY) > 0).ToList();
        if (songs.Count == 0) return;
        // A fixed seed repeats the same draws on each run with the same catalogue; only the dates
        // move with today.
        var rng = new Random(20);
        #pragma warning disable RS0030 // debug demo data only: made-up plays dated back from today on the device
        var start = DateTime.Now.Date.AddDays(-DemoDays);
        #pragma warning restore RS0030
        var writes = new List<UserDataManager.ScoreData>();
        for (int day = 0; day < DemoDays; day++)
        {
            if (rng.Next(4) == 0) continue; // days without a play
            // Rises evenly from 1/150 on the first day to 1 on the last, and drives both
            // difficulty and accuracy.
            float skillful = (day + 1f) / DemoDays;
            // The upper bound is exclusive, so a day that is played has one to three plays.
            for (int p = rng.Next(1, 4); p > 0; p--)
            {
                var song = songs[rng.Next(songs.Count)];
                // The sum is cut to an index and capped at 2. Day 0 gives 0.02 plus less than 0.6,
                // so index 0; day 75 gives 1.52 plus less than 0.6, so 1 or 2; the last day gives
                // 3 or more, capped to 2.
                var d = Const.difficulties[Math.Min(2, (int)(skillful * 3 + rng.NextDouble() * 0.6))];
                if (song.GetNotesNum(d) == 0) d = Const.DIFFICULTY.EASY;
                int n = song.GetNotesNum(d);
                // Starts between about 0.55 and 0.65 and reaches the cap of 1 on the last day.
                double accuracy = Math.Min(1, 0.55 + 0.45 * skillful + rng.NextDouble() * 0.1);
                // Good is a random share of what great leaves, and miss takes the remainder, so
                // the three add up to n. With n 120, accuracy 0.8 and a draw of 0.5: great 96,
                // good 12, miss 12.
                uint great = (uint)Math.Round(n * accuracy), good = (uint)((n - great) * rng.NextDouble());
                // Places each play between 18:00 and 22:59. The last day counted is yesterday, so
                // none lies in the future.
                long at = Velmor.Utils.DateTimeToUnixTime(start.AddDays(day).AddHours(18 + rng.Next(5)).AddMinutes(rng.Next(60)));
                writes.Add(new UserDataManager.ScoreData
                {
                    songId = song.id, difficulty = d, totalNotesNum = n, great = great, good = good, miss = (uint)(n - great - good),
                    maxCombo = great, createdAt = at, updatedAt = at,
                });
            }
        }
        foreach (var r in writes) await store.CreateScoreData(r);
        // Waits until the store lists each record by its id, since my page is opened straight
        // after this method returns.
        await EngineTask.WaitUntil(() => writes.All(r => store.ScoreRecords.ContainsKey(r.MakeId())));
        Log.Info($"my page demo: {writes.Count} plays over {DemoDays} days stored");
    }
}
