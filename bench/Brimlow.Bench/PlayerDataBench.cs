/*
 * Times SkillBook's daily skill history and checks it against a separate query for each day.
 * SkillHistory makes a catalogue and 7,300 plays in memory, with no host or store, times
 * DailyHistory on newly built books, then asks UserSkill for the same days and prints how many
 * values differ.
 */
using System.Diagnostics;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Velmor;

namespace Brimlow.Bench;

/// <summary>The player's skill over time, as my page draws it.</summary>
public static class PlayerDataBench
{
    const long Day = 86400;

    /// <summary>Two years of daily plays (10 a day) over 100 songs released across those years.</summary>
    [Bench("skill-history")]
    static void SkillHistory()
    {
        // A fixed seed keeps the plays, and so the work measured, the same from run to run.
        var rng = new Random(42);
        var start = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Local);
        long t0 = Utils.DateTimeToUnixTime(start);
        const int days = 730, songCount = 100, playsPerDay = 10;
        // The division comes before the multiplication by Day, so releases fall on whole days:
        // song 1 on day 0, song 2 on day 7, song 100 on day 722.
        var songs = Enumerable.Range(1, songCount).Select(i => new Song
        {
            id = (uint)i,
            released_at = (int)(t0 + (long)(i - 1) * days / songCount * Day),
            difficulty_levels = (ulong)(rng.Next(1, 8) | rng.Next(3, 12) << 8 | rng.Next(6, 16) << 16),
            number_of_notes = 300UL | 500UL << 16 | 800UL << 32,
        }).ToList();
        // An instance of its own, not the shared one, so other benchmarks in the same run do not
        // see these songs.
        var catalogue = new MasterData
        {
            config = new Config
            {
                score_rate_notes = 0.9f, score_rate_great = 1f, score_rate_good = 0.5f, score_rate_combo = 0.1f,
                skill_rate_difficulty = 0.1f, skill_rate_perfect_bonus = 1.2f,
                skill_target_song_num = 30, skill_target_new_song_num = 10, skill_target_new_song_days = 30,
                skill_rank_threshold = { 10f, 20f, 40f },
            },
            songs = songs,
            releasedSongs = songs,
        };
        var records = new List<UserDataManager.ScoreData>();
        for (int d = 0; d < days; d++)
            for (int p = 0; p < playsPerDay; p++)
            {
                // The list is in release order, so the count doubles as the range to draw from:
                // only song 1 on day 0, songs 1 and 2 from day 7.
                var available = Math.Max(1, songs.Count(s => s.released_at <= t0 + d * Day));
                var song = songs[rng.Next(available)];
                var diff = (Const.DIFFICULTY)rng.Next(3);
                int n = song.GetNotesNum(diff);
                // Great takes at least half the notes, good a part of the rest, and miss what is
                // left: 300 notes with 200 great and 70 good leave 30.
                uint great = (uint)rng.Next(n / 2, n + 1), good = (uint)rng.Next(0, n - (int)great + 1);
                records.Add(new UserDataManager.ScoreData
                {
                    songId = song.id, difficulty = diff, totalNotesNum = n, great = great, good = good,
                    miss = (uint)(n - great - good), maxCombo = great, createdAt = t0 + d * Day + rng.Next((int)Day),
                });
            }
        // Noon of day 730, half a day after the last day of plays ends, so every record lies in
        // the past.
        var now = start.AddDays(days).AddHours(12);
        var book = new SkillBook(records.ToArray(), catalogue);

        var history = book.DailyHistory(now);
        // Each call copies the records and builds a new book, so nothing kept from an earlier call
        // can shorten it; the printed time includes that building.
        var times = Measure.Times(() => new SkillBook(records.ToArray(), catalogue).DailyHistory(now), 20, warmup: 3);
        Console.WriteLine($"daily skill history: {records.Count} records, {songCount} songs, {history.Count} days");
        Console.WriteLine("  incremental history: " + Measure.Summary(times));

        // the same values asked day by day, each a fresh skill query over all records
        var sw = Stopwatch.StartNew();
        // Values are compared exactly, without a tolerance, so even a rounding difference counts.
        // The number is only printed and does not fail the run.
        int mismatches = 0;
        foreach (var (day, skill) in history)
            if (book.UserSkill(Utils.DateTimeToUnixTime(day)) != skill) mismatches++;
        Console.WriteLine($"  one skill query per day: {sw.Elapsed.TotalMilliseconds:F1} ms, {mismatches} days differ");
        Console.WriteLine($"  last day's skill {history.Values.Last():F2}");
    }
}
