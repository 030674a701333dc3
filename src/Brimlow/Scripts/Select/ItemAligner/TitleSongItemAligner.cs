using System.Globalization;
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;
using Velmor;

namespace Select.SongItemAligner;

/// <summary>
/// The title index tab: a dropdown per kana row; a chosen kana shows the released songs whose reading falls in its
/// range, from that kana up to the next of the 46.
/// </summary>
public sealed class TitleSongItemAligner : IndexSongItemAligner
{
    /// <summary>Readings compare in Japanese order on every desktop, whatever its own language.</summary>
    public static readonly CompareInfo KanaOrder = CultureInfo.GetCultureInfo("ja-JP").CompareInfo;

    public readonly string[] hiraganaArray =
    {
        "あ", "い", "う", "え", "お", "か", "き", "く", "け", "こ", "さ", "し", "す", "せ", "そ", "た", "ち", "つ", "て", "と",
        "な", "に", "ぬ", "ね", "の", "は", "ひ", "ふ", "へ", "ほ", "ま", "み", "む", "め", "も", "や", "ゆ", "よ",
        "ら", "り", "る", "れ", "ろ", "わ", "を", "ん",
    };

    public readonly IReadOnlyList<(string Row, string[] Kana)> hiraganaMap = new (string, string[])[]
    {
        ("あ行", new[] { "あ", "い", "う", "え", "お" }),
        ("か行", new[] { "か", "き", "く", "け", "こ" }),
        ("さ行", new[] { "さ", "し", "す", "せ", "そ" }),
        ("た行", new[] { "た", "ち", "つ", "て", "と" }),
        ("な行", new[] { "な", "に", "ぬ", "ね", "の" }),
        ("は行", new[] { "は", "ひ", "ふ", "へ", "ほ" }),
        ("ま行", new[] { "ま", "み", "む", "め", "も" }),
        ("や行", new[] { "や", "ゆ", "よ" }),
        ("ら行", new[] { "ら", "り", "る", "れ", "ろ" }),
        ("わ行", new[] { "わ", "を", "ん" }),
    };

    Song[] _sortedSongs = Array.Empty<Song>();

    public override async Task Setup(ISongItemAlignerArg arg)
    {
        await base.Setup(arg);
        var dropdown = await Utils.GetPrefabResource(TitleIndexDropdown.TemplatePath);
        var grid = (await Utils.InstantiatePrefab(IndexButtonList.TemplatePath, arg.contentInScroll)).GetComponent<IndexButtonList>()
            ?? throw new InvalidOperationException($"{IndexButtonList.TemplatePath} has no IndexButtonList");
        await grid.Setup(hiraganaMap.Count, i =>
        {
            var item = Utils.InstantiatePrefabFromResource(dropdown, null);
            var (row, kana) = hiraganaMap[i];
            (item.GetComponent<TitleIndexDropdown>() ?? throw new InvalidOperationException($"{TitleIndexDropdown.TemplatePath} has no TitleIndexDropdown"))
                .Setup(row, kana, OnSelectIndex);
            return item;
        }, 4, new Vector2(180, 80), null);
        _songItemList = await AddSongItemList("", Array.Empty<Song>(), arg.contentInScroll, arg.onSelectSong);
        _sortedSongs = arg.masterData.releasedSongs.OrderBy(s => s.title_kana, Comparer<string>.Create(Compare)).ToArray();
    }

    static int Compare(string a, string b) => KanaOrder.Compare(a, b, CompareOptions.None);

    /// <summary>Shows the songs of the chosen kana, one row per frame, under the kana as headline.</summary>
    public void OnSelectIndex(string kana) => ShowChoice(kana, FilteredSongs(kana), afterRows: false).Forget("choosing a kana");

    /// <summary>The songs, in reading order, whose reading lies from <paramref name="index"/> up to the next kana ("ん" has no end).</summary>
    public List<Song> FilteredSongs(string index)
    {
        int i = Array.IndexOf(hiraganaArray, index);
        string? next = i >= 0 && i + 1 < hiraganaArray.Length ? hiraganaArray[i + 1] : null;
        return _sortedSongs.Where(s => Compare(s.title_kana, index) >= 0 && (next == null || Compare(s.title_kana, next) < 0)).ToList();
    }
}
