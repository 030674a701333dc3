using Brimlow.Scripts.Models;

namespace Test.SongItemChecker;

/// <summary>"title_kanaがひらがな": every reading is written in hiragana (and the prolonged sound mark).</summary>
public sealed class TitleSongItemChecker : ISongItemChecker
{
    public override Task CheckSongItem(IReadOnlyList<Song> songs, MasterData? masterData)
    {
        Info("タイトル呼ばれてるよ");
        foreach (var song in songs)
            if (!IsHiraganaReading(song.title_kana)) Problem(song.title);
        return Task.CompletedTask;
    }

    /// <summary>True when every character lies in U+3041..U+30A0 or is "ー"; an empty reading passes.</summary>
    public static bool IsHiraganaReading(string? reading) =>
        (reading ?? "").All(c => c is >= '\u3041' and <= '\u30A0' or '\u30FC');
}
