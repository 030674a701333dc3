/*
 * Generates the demo songs and the JSON files that list them, all derived from fixed seeds and
 * tables. A song's index drives everything: Plan turns it into a SongPlan, Charts adds the melody
 * and chart, and RenderSong adds encoded audio and a picture. Generate renders all songs in
 * parallel, then clears the old folders and writes the new files one after another. GrowCatalogue
 * works on a tree that Generate has already written, replacing its master.json with a longer one
 * and adding pictures. The JSON builders need only the charts, so a catalogue can be made without
 * rendering sound.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Brimlow.ContentKit.Audio;
using Brimlow.ContentKit.Charts;

namespace Brimlow.ContentKit;

/// <summary>
/// Writes the demo content tree, the same bytes on every run: the catalogue and side lists under "v1/",
/// per-song audio, preview and chart under "v1/songs/{id}/", jackets under "jackets/" and announcement
/// pictures under "announcements/" (those two without the API version, as the game asks for them).
/// </summary>
internal static class ContentGenerator
{
    /// <summary>
    /// Plan, RecommendJson and RankingJson each XOR this with a value of their own, so their random
    /// streams differ yet repeat on every run. Changing it changes every song's tempo, key, tune
    /// and chart.
    /// </summary>
    public const ulong Seed = 0xB21D10E5UL;
    /// <summary>
    /// The bottom of Vorbis's quality scale, which runs from -0.1 to 1.0.
    /// </summary>
    public const float MusicQuality = -0.1f;

    /// <summary>How a song's music and preview are encoded: the demo tree's files are mono at 44.1 kHz.</summary>
    internal readonly record struct MusicFormat(int Channels, int Rate)
    {
        /// <summary>
        /// At this rate OggWriter skips its decimation. Another rate should divide 44100 evenly,
        /// since the step is an integer quotient: 22050 gives 2.
        /// </summary>
        public static readonly MusicFormat Demo = new(1, 44100);
    }

    internal sealed record SongInfo(string Title, string Kana, string Artist, string Subtitle, string[] Tags);

    /// <summary>
    /// Position is identity: index + 1 is the song's id, and the index also seeds Plan and sets the
    /// release date. Inserting or reordering entries therefore changes existing songs and breaks
    /// the ids written out by hand in the news, missions, trending list and stages. The last two
    /// places have the special release rules described at ReleasedCount.
    /// </summary>
    internal static readonly SongInfo[] Songs =
    [
        new("春風ドライブ", "はるかぜどらいぶ", "ブリムロウ楽団", "オリジナル", ["J-POP", "オリジナル"]),
        new("夜空の花火", "よぞらのはなび", "さくらシンガーズ", "夏の定番", ["J-POP"]),
        new("星屑メモリー", "ほしくずめもりー", "星野ひかり", "オリジナル", ["アニメ"]),
        new("夏祭りビート", "なつまつりびーと", "和太鼓ユニット鼓", "祭りシリーズ", ["和風", "オリジナル"]),
        new("雷鳴ダンス", "らいめいだんす", "DJ まつり", "クラブミックス", ["ボカロ"]),
        new("桜吹雪", "さくらふぶき", "和太鼓ユニット鼓", "春の歌", ["和風"]),
        new("青空ジャンプ", "あおぞらじゃんぷ", "太鼓ガールズ", "オリジナル", ["J-POP", "アニメ"]),
        new("月光セレナーデ", "げっこうせれなーで", "月影トリオ", "クラシックアレンジ", ["クラシック"]),
        new("太鼓の鼓動", "たいこのこどう", "ブリムロウ楽団", "テーマ曲", ["オリジナル"]),
        new("未来への約束", "みらいへのやくそく", "星野ひかり", "アニメ「未来ノート」より", ["アニメ"]),
        new("虹色パレード", "にじいろぱれーど", "太鼓ガールズ", "オリジナル", ["J-POP"]),
        new("疾風迅雷", "しっぷうじんらい", "和太鼓ユニット鼓", "祭りシリーズ", ["和風"]),
        new("海辺のメロディ", "うみべのめろでぃ", "さくらシンガーズ", "夏の定番", ["J-POP"]),
        new("紅葉ワルツ", "もみじわるつ", "月影トリオ", "クラシックアレンジ", ["クラシック"]),
        new("雪だるまマーチ", "ゆきだるままーち", "ブリムロウ楽団", "冬の歌", ["キッズ"]),
        new("朝焼けランナー", "あさやけらんなー", "Neon Beats", "ゲーム「ランナーズ」より", ["ゲーム"]),
        new("ネオン街", "ねおんがい", "Neon Beats", "クラブミックス", ["ボカロ"]),
        new("風鈴の夢", "ふうりんのゆめ", "さくらシンガーズ", "夏の定番", ["和風"]),
        new("ひまわり畑", "ひまわりばたけ", "太鼓ガールズ", "オリジナル", ["キッズ", "J-POP"]),
        new("稲妻ロック", "いなずまろっく", "DJ まつり", "ロックアレンジ", ["ゲーム"]),
        new("千本鳥居", "せんぼんとりい", "和太鼓ユニット鼓", "祭りシリーズ", ["和風"]),
        new("黄昏トレイン", "たそがれとれいん", "月影トリオ", "オリジナル", ["J-POP"]),
        new("流れ星キャッチ", "ながれぼしきゃっち", "星野ひかり", "アニメ「星の子」より", ["アニメ"]),
        new("祭囃子リミックス", "まつりばやしりみっくす", "DJ まつり", "祭りシリーズ", ["和風", "ボカロ"]),
        new("Drum Heroes", "どらむひーろーず", "Neon Beats", "ゲーム「Drum Heroes」より", ["ゲーム"]),
        new("はじまりの音", "はじまりのおと", "ブリムロウ楽団", "近日公開", ["オリジナル"]),
    ];

    /// <summary>Songs before this index are released; the next is for debug builds only; the last is released in the future.</summary>
    const int ReleasedCount = 24;

    /// <summary>
    /// Written to the catalogue as category_tags. The strings match those in the songs' Tags
    /// exactly, so a tag new to a song has to be added here as well to be listed.
    /// </summary>
    static readonly string[] CategoryTags = ["J-POP", "アニメ", "ボカロ", "ゲーム", "和風", "クラシック", "キッズ", "オリジナル"];

    /// <summary>
    /// Seconds since 1970 in UTC, so the result does not depend on the machine's time zone. An int
    /// holds dates only up to January 2038.
    /// </summary>
    static int Unix(int year, int month, int day, int hour = 0) =>
        (int)new DateTimeOffset(year, month, day, hour, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();

    /// <summary>
    /// Depends on the index alone, so any song can be planned by itself, in any order or on any
    /// thread. The draws from rng happen in the order written, including those in the initializer;
    /// moving or adding one changes the values drawn after it.
    /// </summary>
    internal static SongPlan Plan(int index)
    {
        var rng = new Rng(Seed ^ ((ulong)index * 0x9E37UL + 1));
        int bpm = 96 + rng.Next(0, 17) * 5;                 // 96 .. 176
        // A 4/4 bar lasts 240 / bpm seconds, so this is the number of bars that covers 57 seconds,
        // plus one. At 96 BPM: 22.8 rounds up to 23, plus 1 is 24 bars, or 60 seconds before the
        // ring-out.
        int bars = (int)Math.Ceiling(57.0 * bpm / 240) + 1;  // about a minute with the ring-out
        return new SongPlan
        {
            Id = (uint)(index + 1),
            Bpm = bpm,
            Root = 60 + rng.Next(-5, 7),
            Minor = rng.Chance(0.4),
            Bars = bars,
            Seed = rng.NextU64(),
        };
    }

    /// <summary>A song's plan, tune and chart: cheap, and all the catalogue needs.</summary>
    internal sealed record SongCharts(SongPlan Plan, List<(long Tick, long Length, int Note)> Melody, ChartBuilder.Chart Chart);

    internal sealed record RenderedSong(SongCharts Charts, byte[] Bgm, byte[] Preview, string Seq, byte[] Jacket)
    {
        public SongPlan Plan => Charts.Plan;
    }

    /// <summary>
    /// The one melody goes both into the chart's tune track and, through RenderSong, into the
    /// audio, which keeps the two in step.
    /// </summary>
    internal static SongCharts Charts(int index)
    {
        var plan = Plan(index);
        var melody = SongSynth.Melody(plan);
        return new SongCharts(plan, melody, ChartBuilder.Build(plan, melody));
    }

    /// <summary>
    /// The costly step: it synthesises and encodes the whole song. A null format means
    /// MusicFormat.Demo. The format affects only the two sound files; chart and jacket stay the
    /// same.
    /// </summary>
    internal static RenderedSong RenderSong(int index, MusicFormat? music = null)
    {
        var format = music ?? MusicFormat.Demo;
        var charts = Charts(index);
        var plan = charts.Plan;
        var audio = SongSynth.Render(plan, charts.Melody);
        // The stream serials come from the index, with separate bases for song and preview, so
        // they are repeatable and differ between all the demo files.
        byte[] bgm = OggWriter.Encode(audio, MusicQuality, 0x1000 + index, format.Channels, format.Rate);
        // The preview is cut from the audio already rendered, so it is not synthesised a second
        // time.
        byte[] preview = OggWriter.Encode(SongSynth.Preview(plan, audio), MusicQuality, 0x2000 + index, format.Channels, format.Rate);
        return new RenderedSong(charts, bgm, preview, EncodeChart(charts.Chart.Midi), Pictures.Jacket(plan.Seed));
    }

    /// <summary>Base64 text of a zlib stream of the MIDI bytes.</summary>
    internal static string EncodeChart(byte[] midi)
    {
        using var ms = new MemoryStream();
        // The inner using must end before ms is read: disposing the zlib stream writes its last
        // block and checksum. leaveOpen keeps ms usable after that.
        using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(midi);
        return Convert.ToBase64String(ms.ToArray());
    }

    /// <summary>
    /// Returns a one-line summary. Only the three subfolders below are replaced; anything else in
    /// the target directory stays.
    /// </summary>
    public static string Generate(string dir, MusicFormat? music = null)
    {
        string root = Path.GetFullPath(dir);
        var rendered = new RenderedSong[Songs.Length];
        // Each task fills just its own slot and shares no random state, so the result does not
        // depend on how the threads are scheduled. Rendering comes before the deletion below, so
        // an exception here leaves the previous tree in place.
        Parallel.For(0, Songs.Length, i => rendered[i] = RenderSong(i, music));

        // Removing whole folders gets rid of files a new run would not overwrite, such as the
        // extra jackets from GrowCatalogue.
        foreach (var sub in new[] { "v1", "jackets", "announcements" })
        {
            string p = Path.Combine(root, sub);
            if (Directory.Exists(p)) Directory.Delete(p, recursive: true);
        }
        long total = 0;
        // Creates missing folders on the way and adds to total without a lock, so it must be
        // called from one thread only, as the loops below do.
        void Write(string relative, byte[] bytes)
        {
            string path = Path.Combine(root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            total += bytes.Length;
        }
        foreach (var r in rendered)
        {
            string songDir = $"v1/songs/{r.Plan.Id}/";
            Write(songDir + "bgm.ogg", r.Bgm);
            Write(songDir + "index.ogg", r.Preview);
            // ASCII loses nothing here, because Base64 text has no other characters.
            Write(songDir + "seq.txt", Encoding.ASCII.GetBytes(r.Seq));
            Write($"jackets/{JacketId(r.Plan.Id)}.jpg", r.Jacket);
        }
        foreach (var (name, seed) in Banners) Write("announcements/" + name, Pictures.Banner(seed));
        // The catalogue gets the same SongCharts that were rendered, so its note counts and levels
        // belong to the chart files just written.
        foreach (var (name, bytes) in CatalogueFiles(rendered.Select(r => r.Charts).ToArray())) Write("v1/" + name, bytes);
        return $"wrote {rendered.Length} songs to {root} ({total / 1024} KiB)";
    }

    /// <summary>The catalogue and the three side lists, by file name.</summary>
    internal static IEnumerable<(string Name, byte[] Bytes)> CatalogueFiles(IReadOnlyList<SongCharts> songs)
    {
        yield return ("master.json", MasterJson(songs));
        yield return ("recommend_songs.json", RecommendJson(songs.Count));
        yield return ("song_select_ranking.json", RankingJson(songs.Count));
        yield return ("stage_songs.json", StageJson());
    }

    /// <summary>A catalogue of <paramref name="count"/> songs (the demo songs over and over) for benchmarks.</summary>
    internal static string BigCatalogue(int count) => Encoding.UTF8.GetString(MasterJson(AllCharts(), count));

    /// <summary>
    /// Turns a generated tree into a catalogue of <paramref name="count"/> songs, as a live game grows to: the demo
    /// songs over and over, each song past the demo ones with a picture of its own (their sounds and charts are the
    /// demo songs' files under the demo ids only, so they list but do not play).
    /// </summary>
    public static string GrowCatalogue(string dir, int count)
    {
        // A smaller count would drop demo songs whose files are in the tree. A count equal to the
        // demo songs is allowed and adds no pictures.
        if (count < Songs.Length) throw new ArgumentException($"a grown catalogue has at least the {Songs.Length} demo songs");
        string root = Path.GetFullPath(dir);
        // The v1 folder must already exist, since only jackets is created here. AllCharts works
        // out the same plans and charts as Generate did, without rendering audio.
        File.WriteAllBytes(Path.Combine(root, "v1", "master.json"), MasterJson(AllCharts(), count));
        Directory.CreateDirectory(Path.Combine(root, "jackets"));
        // Starts after the demo songs, whose jackets are left as they are. Each task writes a file
        // named after its own id, so the tasks do not collide.
        Parallel.For(Songs.Length, count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            uint id = (uint)(i + 1);
            // The id serves as the picture's seed, which makes it repeatable without a SongPlan
            // for that song.
            File.WriteAllBytes(Path.Combine(root, "jackets", GrownJacketId(id) + ".jpg"), Pictures.Jacket(id));
        });
        return $"{count} songs in {root}/v1/master.json, {count - Songs.Length} more pictures in {root}/jackets";
    }

    /// <summary>
    /// The letter b keeps these names apart from JacketId's j: song 27 gets b00027, demo song 1 has
    /// j001.
    /// </summary>
    static string GrownJacketId(uint id) => $"b{id:D5}";

    internal static IReadOnlyList<SongCharts> AllCharts() => Enumerable.Range(0, Songs.Length).Select(Charts).ToArray();

    internal static string JacketId(uint id) => $"j{id:D3}";

    /// <summary>
    /// The names have to match the image fields of the announcements in MasterJson. The seeds are
    /// fixed and independent of Seed.
    /// </summary>
    static readonly (string Name, ulong Seed)[] Banners = [("welcome.jpg", 11), ("summer_event.jpg", 12), ("old_campaign.jpg", 13)];

    static JsonWriterOptions WriterOptions => new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    static byte[] Json(Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        // Disposing the writer flushes what it still buffers, so the newline has to come after
        // this using.
        using (var w = new Utf8JsonWriter(ms, WriterOptions)) body(w);
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>
    /// A null total lists each given song once. A total above the number given repeats them in
    /// order, with ids that keep counting up.
    /// </summary>
    static byte[] MasterJson(IReadOnlyList<SongCharts> rendered, int? total = null) => Json(w =>
    {
        w.WriteStartObject();
        w.WriteStartObject("config");
        w.WriteStartArray("category_tags");
        foreach (var t in CategoryTags) w.WriteStringValue(t);
        w.WriteEndArray();
        w.WriteBoolean("show_pellmora_ad", false);
        w.WriteNumber("score_rate_great", 1.0);
        w.WriteNumber("score_rate_good", 0.5);
        w.WriteNumber("score_rate_ok", 0.0);
        w.WriteNumber("score_rate_notes", 0.8);
        w.WriteNumber("score_rate_combo", 0.2);
        w.WriteNumber("skill_rate_difficulty", 0.5);
        w.WriteNumber("skill_rate_perfect_bonus", 1.2);
        w.WriteNumber("skill_target_song_num", 20);
        w.WriteNumber("skill_target_new_song_num", 5);
        w.WriteNumber("skill_target_new_song_days", 30);
        w.WriteStartArray("skill_rank_threshold");
        foreach (var t in new[] { 5, 10, 20, 40, 60, 80, 100, 130, 160, 200, 250, 300, 400 }) w.WriteNumberValue(t);
        w.WriteEndArray();
        w.WriteNumber("native_ad_frequency", 5);
        w.WriteEndObject();

        w.WriteStartArray("songs");
        for (int i = 0; i < (total ?? rendered.Count); i++)
        {
            uint id = (uint)(i + 1);
            var charts = rendered[i % rendered.Count];
            // With 26 demo songs, i = 26 takes the title and chart of index 0 but gets id 27 and
            // thumbnail b00027. Songs in the first round keep their demo jackets.
            WriteSong(w, i % rendered.Count, charts, id, i < rendered.Count || total == null ? JacketId(charts.Plan.Id) : GrownJacketId(id));
        }
        w.WriteEndArray();

        w.WriteStartArray("notifications");
        (string Head, string Body, string Url, int Song, int At)[] news =
        [
            ("Brimlowへようこそ！", "太鼓をたたいて、いろいろな曲を楽しもう。", "", 0, Unix(2024, 4, 1)),
            ("新曲「太鼓の鼓動」追加", "ブリムロウ楽団のテーマ曲が登場！", "", 9, Unix(2024, 7, 22)),
            ("ステージモード開始", "ステージをクリアしてソウルを集めよう。", "", 0, Unix(2024, 9, 1)),
            ("ヘルプページを更新しました", "遊び方のヘルプを新しくしました。", "https://brimlow.example/sorvane-help/", 0, Unix(2025, 1, 10)),
            ("冬のアップデート", "新しい曲がたくさん追加されました。", "", 15, Unix(2025, 12, 1)),
        ];
        // Ids follow the order of the table above, from 1. Where an item names a song, its number
        // is that song's id: 9 is index 8 in Songs and 15 is index 14.
        for (int i = 0; i < news.Length; i++)
        {
            w.WriteStartObject();
            w.WriteString("headline", news[i].Head);
            w.WriteString("body", news[i].Body);
            w.WriteString("url", news[i].Url);
            w.WriteNumber("song_id", news[i].Song);
            w.WriteNumber("released_at", news[i].At);
            w.WriteNumber("id", i + 1);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("mission_cards");
        WriteCard(w, 1, "はじめてのミッション", Unix(2024, 4, 1), Unix(2035, 12, 31), 24);
        // This card's period is already over, unlike the first one's, so the data covers an
        // expired card too.
        WriteCard(w, 2, "去年の夏ミッション", Unix(2024, 7, 1), Unix(2024, 8, 31), 12);
        w.WriteEndArray();

        // Every image named here is one that Generate writes from Banners. The third entry ended
        // in January 2023 and stands for a finished campaign.
        w.WriteStartArray("announcements");
        (int Id, string Head, string Text, string Image, int Start, int End)[] ann =
        [
            (1, "Brimlowへようこそ", "D・F・J・Kキーでも太鼓がたたけます。", "welcome.jpg", Unix(2024, 4, 1), Unix(2035, 12, 31)),
            (2, "夏祭り気分で太鼓をたたこう", "「夏祭りビート」など和風の曲であそぼう！", "summer_event.jpg", Unix(2024, 7, 1), Unix(2035, 8, 31)),
            (3, "終了したキャンペーン", "このお知らせは表示されません。", "old_campaign.jpg", Unix(2023, 1, 1), Unix(2023, 1, 31)),
        ];
        foreach (var a in ann)
        {
            w.WriteStartObject();
            w.WriteString("headline", a.Head);
            w.WriteString("description", a.Text);
            w.WriteString("image", a.Image);
            w.WriteNumber("start_at", a.Start);
            w.WriteNumber("end_at", a.End);
            w.WriteNumber("id", a.Id);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });

    /// <summary>
    /// The index picks the texts and dates of the demo song, while id is the number in the
    /// catalogue; in a grown catalogue the two part ways after the first round.
    /// </summary>
    static void WriteSong(Utf8JsonWriter w, int index, SongCharts r, uint id, string thumbnail)
    {
        var info = Songs[index];
        var counts = r.Chart.NoteCounts;
        var levels = r.Chart.Levels;
        w.WriteStartObject();
        w.WriteNumber("id", id);
        w.WriteString("title", info.Title);
        w.WriteString("subtitle", info.Subtitle);
        w.WriteString("artist_name", info.Artist);
        w.WriteString("title_kana", info.Kana);
        // Stays the demo song's id even for a repeated song; only thumbnail_id names the picture
        // of its own.
        w.WriteNumber("jacket_id", r.Plan.Id);
        // Scatters the songs over 0 to 99 without repeats for the demo songs, as 37 and 100 share
        // no factor: indexes 1, 2 and 3 give 37, 74 and 11.
        w.WriteNumber("sort_priority", (index * 37) % 100);
        w.WriteNumber("easy_transpose", 0);
        w.WriteString("original_youtube_id", "");
        w.WriteString("thumbnail_id", thumbnail);
        w.WriteNumber("crop_side", 0);
        w.WriteNumber("difficulty", 0x7);
        w.WriteString("capture_youtube_id", "");
        // One song every 14 days from 1 April 2024, at 03:00 UTC: index 2 falls on 29 April. The
        // last demo song gets a date in 2030 instead.
        w.WriteNumber("released_at", index < Songs.Length - 1 ? Unix(2024, 4, 1) + index * 14 * 86400 + 3 * 3600 : Unix(2030, 1, 1));
        w.WriteString("composer", info.Artist);
        w.WriteString("lyricist", index % 3 == 0 ? "ブリムロウ" : info.Artist);
        w.WriteNumber("release_status", index == ReleasedCount ? 1 : 2);
        // Four ticks a quarter note apart, starting at 0. They follow from SongPlan.Division being
        // 480 and have to change with it.
        w.WriteString("intro_counts", "0,480,960,1440");
        w.WriteNumber("difficulty_levels", Pack(levels, 8));
        // Three 16-bit fields need 48 bits, which a JSON reader that stores numbers as doubles
        // still holds exactly.
        w.WriteNumber("number_of_notes", Pack(counts, 16));
        w.WriteNumber("bpm", r.Plan.Bpm);
        w.WriteStartArray("tags");
        foreach (var t in info.Tags)
        {
            w.WriteStartObject();
            w.WriteString("name", t);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>Packs one value per difficulty into <paramref name="bits"/>-wide fields, EASY lowest.</summary>
    internal static ulong Pack(int[] values, int bits)
    {
        ulong packed = 0;
        // Each value must be from 0 up to what its field can hold, or it spills into the next one.
        // Levels 3, 5, 8 at 8 bits give 3 + 5 * 256 + 8 * 65536 = 525571.
        for (int d = 0; d < values.Length; d++) packed |= (ulong)(uint)values[d] << (bits * d);
        return packed;
    }

    /// <summary>
    /// Both cards carry the same three missions; only id, title, period and reward differ.
    /// </summary>
    static void WriteCard(Utf8JsonWriter w, int id, string title, int start, int end, int rewardSong)
    {
        w.WriteStartObject();
        w.WriteNumber("id", id);
        w.WriteString("title", title);
        w.WriteNumber("start_at", start);
        w.WriteNumber("end_at", end);
        w.WriteNumber("difficulty", 1);
        w.WriteStartArray("missions");
        (int Index, string Title, (int Type, string P1)[] Conditions)[] missions =
        [
            (3, "「太鼓の鼓動」をノーミスでクリア", [(1002, "9"), (2002, "")]),
            (1, "好きな曲を1回プレイ", [(1001, "")]),
            (2, "和風の曲をプレイ", [(1005, "和風")]),
        ];
        // The table is not sorted by Index, so readers have to order by the index field and not by
        // position. The "9" in it is the id of the song its title names, and "和風" is one of the
        // CategoryTags.
        foreach (var m in missions)
        {
            w.WriteStartObject();
            // Unique across cards while Index stays below 100: mission 3 of card 2 is 203.
            w.WriteNumber("id", id * 100 + m.Index);
            w.WriteNumber("index", m.Index);
            w.WriteString("title", m.Title);
            w.WriteNumber("mission_card_id", id);
            w.WriteStartArray("mission_conditions");
            foreach (var c in m.Conditions)
            {
                w.WriteStartObject();
                w.WriteNumber("mission_type", c.Type);
                w.WriteString("param1", c.P1);
                w.WriteString("param2", "");
                w.WriteString("param3", "");
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("mission_rewards");
        w.WriteStartObject();
        w.WriteNumber("reward_type", 1);
        w.WriteNumber("amount", rewardSong);
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Needs at least 21 songs, since the trending ids are fixed. One rng serves both lists, so
    /// adding a trending entry changes every later score and pick.
    /// </summary>
    static byte[] RecommendJson(int songCount) => Json(w =>
    {
        var rng = new Rng(Seed ^ 0x5EC0UL);
        void Entry(uint songId, double score)
        {
            w.WriteStartObject();
            w.WriteNumber("priority", 1);
            w.WriteNumber("songId", songId);
            w.WriteNumber("score", Math.Round(score, 3));
            w.WriteEndObject();
        }
        w.WriteStartObject();
        w.WriteStartArray("trendingSongs");
        foreach (uint id in new uint[] { 9, 4, 17, 2, 21 }) Entry(id, 0.5 + rng.NextDouble());
        w.WriteEndArray();
        w.WriteStartObject("recommendSongs");
        // JSON object keys are strings, so the id is written as culture-independent digits.
        for (uint id = 1; id <= songCount; id++)
        {
            w.WriteStartArray(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            for (int k = 0; k < 4; k++)
            {
                // Steps of 5 plus a small random shift spread the picks, and the remainder wraps
                // them back into 1..songCount. With 26 songs, id 26 at k = 3 and a shift of 0
                // gives 1 + 44 % 26 = 19.
                uint other = (uint)(1 + (id + 3 + k * 5 + rng.Next(3)) % songCount);
                // With few songs the wrap can land on the song itself; it is then left out and the
                // list is shorter than four.
                if (other != id) Entry(other, rng.NextDouble());
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    });

    /// <summary>
    /// One play count for each id from 1 to songCount, in id order and not by count. The fixed
    /// dates keep the bytes equal on every run.
    /// </summary>
    static byte[] RankingJson(int songCount) => Json(w =>
    {
        var rng = new Rng(Seed ^ 0xAA7UL);
        w.WriteStartObject();
        w.WriteString("begin_date", "2026-12-01");
        w.WriteString("end_date", "2026-12-26");
        w.WriteStartArray("plays");
        for (uint id = 1; id <= songCount; id++)
        {
            w.WriteStartObject();
            w.WriteNumber("song_id", id);
            w.WriteNumber("count", 10 + rng.Next(990));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });

    /// <summary>
    /// Stages in playing order, with difficulty 0, 1, 2 for EASY, NORMAL, HARD as in the packed
    /// fields. The ids are all 24 or lower, which keeps the two songs with special release rules
    /// out.
    /// </summary>
    static byte[] StageJson() => Json(w =>
    {
        (uint Song, int Difficulty)[] stages =
            [(1, 0), (7, 0), (11, 0), (2, 1), (19, 0), (9, 1), (4, 1), (13, 1), (16, 1), (20, 2), (12, 2), (24, 2)];
        w.WriteStartObject();
        w.WriteStartArray("songs");
        foreach (var s in stages)
        {
            w.WriteStartObject();
            w.WriteNumber("song_id", s.Song);
            w.WriteNumber("difficulty", s.Difficulty);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });
}
