/*
 * Checks that PlayerPrefs keeps integers in a JSON file across reloads, and that a damaged file,
 * an unusable folder or a failed save does not throw at the caller. Each test has its own
 * temporary folder; UseFile points the static store at a file there, and a second call with the
 * same path reads it afresh, as a restart would. The setters save by themselves, so no test calls
 * a save method.
 */
using Brimlow.Engine;

namespace Brimlow.Tests.Engine;

[Collection("Engine")]
public class PlayerPrefsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "brimlow-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Hides the System.IO.File class inside these tests, which is why that class is written with
    /// its full name below.
    /// </summary>
    string File => Path.Combine(_dir, "prefs.json");

    public PlayerPrefsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // The hook and the store's path are static and would outlast this test, so both are reset
        // before the folder goes.
        AtomicFile.BeforeRename = null;
        PlayerPrefs.UseFile(Path.Combine(_dir, "unused.json"));
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void ValuesSurviveAReload()
    {
        PlayerPrefs.UseFile(File);
        PlayerPrefs.SetInt("localBootCountKey", 3);
        PlayerPrefs.SetInt("flag", 1);
        PlayerPrefs.DeleteKey("flag");
        PlayerPrefs.UseFile(File);
        Assert.Equal(3, PlayerPrefs.GetInt("localBootCountKey"));
        Assert.False(PlayerPrefs.HasKey("flag"));
        Assert.Equal(7, PlayerPrefs.GetInt("missing", 7));
    }

    /// <summary>
    /// Four kinds of damage: no JSON, JSON that is not an object, a value that is not a number, and
    /// a number beyond the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"a\": \"text\"}")]
    [InlineData("{\"a\": 99999999999}")]
    public void ACorruptFileGivesDefaultsAndAWarning(string content)
    {
        System.IO.File.WriteAllText(File, content);
        var warnings = new List<string>();
        using var sink = Log.AddSink((level, m) => { if (level == LogLevel.Warning) warnings.Add(m); });
        PlayerPrefs.UseFile(File);
        Assert.Equal(0, PlayerPrefs.GetInt("a"));
        Assert.Single(warnings);
        Assert.Equal(content, System.IO.File.ReadAllText(File + ".corrupt")); // kept aside for a look
    }

    [Fact]
    public void AnUnwritableFolderWarnsAndKeepsValuesInMemory()
    {
        // A plain file sits where the folder should be, so the save fails whatever rights the user
        // running the test has.
        string blocker = Path.Combine(_dir, "blocker");
        System.IO.File.WriteAllText(blocker, "a file where the folder should be");
        PlayerPrefs.UseFile(Path.Combine(blocker, "prefs.json"));
        var warnings = new List<string>();
        using var sink = Log.AddSink((level, m) => { if (level == LogLevel.Warning) warnings.Add(m); });
        PlayerPrefs.SetInt("k", 5);
        Assert.Equal(5, PlayerPrefs.GetInt("k"));
        Assert.NotEmpty(warnings);
    }

    [Fact]
    public void ACrashMidWriteLeavesTheOldFileWhole()
    {
        PlayerPrefs.UseFile(File);
        PlayerPrefs.SetInt("score", 1);
        string before = System.IO.File.ReadAllText(File);
        AtomicFile.BeforeRename = _ => throw new IOException("simulated crash before the rename");
        PlayerPrefs.SetInt("score", 2);  // the failed save is logged, not thrown
        AtomicFile.BeforeRename = null;
        Assert.Equal(before, System.IO.File.ReadAllText(File));
        // The failed save must also clear away its temporary file.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        PlayerPrefs.UseFile(File);
        Assert.Equal(1, PlayerPrefs.GetInt("score"));
    }
}
