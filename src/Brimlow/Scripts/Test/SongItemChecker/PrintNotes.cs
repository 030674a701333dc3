using System.Globalization;
using System.Text;
using Brimlow.Scripts.Models;
using Velmor;

namespace Test.SongItemChecker;

/// <summary>"音をログに": each song's melody (at its EASY transpose) as solfège names, a line per 1920-tick bar, and its note count.</summary>
public sealed class PrintNotes : ISongItemChecker
{
    public const int NEW_LINE_TIME = 1920;
    /// <summary>Notes this soft are ghost notes, not part of the melody.</summary>
    public const int MaxGhostVelocity = 9;

    public override async Task CheckSongItem(IReadOnlyList<Song> songs, MasterData? masterData)
    {
        foreach (var song in songs)
        {
            var chart = await ReadChart(song);
            if (chart == null) continue;
            chart.transpose = song.easy_transpose;
            chart.Apply();
            var (text, count) = Notes(chart);
            Info(song.title + "\n" + text);
            Info(string.Format(CultureInfo.InvariantCulture, "「{0}」のノート数:{1}", song.title, count));
        }
    }

    /// <summary>The names of track 1's notes, a line break where a new bar begins, and how many there are.</summary>
    public static (string Text, int Count) Notes(MidiData chart)
    {
        var text = new StringBuilder();
        int count = 0;
        long previous = -1;
        foreach (var note in chart.GetTrack(1).notes)
        {
            if (note.velocity <= MaxGhostVelocity) continue;
            long p = note.startTick % NEW_LINE_TIME;
            if (p < previous) text.Append('\n');
            previous = p;
            text.Append(MidiData.KeyToNote(note.key, note.keyInfo)).Append(' ');
            count++;
        }
        return (text.ToString(), count);
    }
}
