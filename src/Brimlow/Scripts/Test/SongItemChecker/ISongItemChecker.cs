using Brimlow.Engine;
using Brimlow.Scripts.Models;
using Velmor;

namespace Test.SongItemChecker;

/// <summary>
/// A developer check over catalogue songs. It writes its findings to the log (problems at the error level) and
/// tells <see cref="Reported"/> of each line, so the test scene can show them too.
/// </summary>
public abstract class ISongItemChecker
{
    /// <summary>Each finding as it is logged: the line and whether it is a problem.</summary>
    public event Action<string, bool>? Reported;

    /// <summary>Starts the check; the task ends when every song has been checked (or the check gave up).</summary>
    public abstract Task CheckSongItem(IReadOnlyList<Song> songs, MasterData? masterData);

    protected void Info(string line)
    {
        Log.Info(line);
        Reported?.Invoke(line, false);
    }

    protected void Problem(string line)
    {
        Log.Error(line);
        Reported?.Invoke(line, true);
    }

    /// <summary>
    /// The song's chart, or null when it cannot be downloaded or read: that is reported for this song, and the
    /// check goes on with the next.
    /// </summary>
    protected async Task<MidiData?> ReadChart(Song song)
    {
        try
        {
            var bytes = await song.FetchMidiData();
            return await Task.Run(() => new MidiData(bytes, 1));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Problem($"「{song.title}」({song.id}) の譜面を読めませんでした: {e.Message}");
            return null;
        }
    }
}

/// <summary>The checkers by their class names.</summary>
public static class SongItemCheckers
{
    static readonly Dictionary<string, Func<ISongItemChecker>> Kinds = new(StringComparer.Ordinal)
    {
        [typeof(KeyBoardSongItemChecker).FullName!] = () => new KeyBoardSongItemChecker(),
        [typeof(PrintNotes).FullName!] = () => new PrintNotes(),
        [typeof(TitleSongItemChecker).FullName!] = () => new TitleSongItemChecker(),
        [typeof(MissionConditionChecker).FullName!] = () => new MissionConditionChecker(),
    };

    /// <summary>A new checker of that class name; an unknown name is an error.</summary>
    public static ISongItemChecker Create(string className) =>
        Kinds.TryGetValue(className, out var make) ? make() : throw new InvalidOperationException($"\"{className}\" names no song checker");
}
