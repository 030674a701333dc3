/*
 * Starts the real game in child processes and checks which starts are refused, by exit code, by
 * output and by what is left on disk. Start writes a settings file into a temporary folder and
 * points the child's configuration and data folders there; Exit waits for the end and returns the
 * code. The last test uses ExitChild.StartGame on one shared data folder to try the profile lock
 * between processes.
 */
using Brimlow.Engine;
using Brimlow.Scripts.Game;

namespace Brimlow.Tests.Game;

/// <summary>The game as a child process: what it refuses to start on, and what it says.</summary>
[Collection("Processes")]
public sealed class StartupRefusalTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets a folder of its own.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "brimlow-start-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cleaning up must not fail a test. A folder that was never made also ends here, as
        // DirectoryNotFoundException is an IOException.
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Must stay the same path as XDG_DATA_HOME in Start, or the checks that nothing was made there
    /// would prove nothing.
    /// </summary>
    string DefaultDataFolder => Path.Combine(_folder, "xdg-data");

    /// <summary>The game, headless and silent, with this settings file and its own default data folder.</summary>
    ExitChild.Child Start(string? settings, params string[] args)
    {
        var psi = ExitChild.Dotnet(typeof(GameScene).Assembly.Location);
        foreach (var a in new[] { "--headless", "--audio", "null" }.Concat(args)) psi.ArgumentList.Add(a);
        string config = Path.Combine(_folder, "config");
        Directory.CreateDirectory(Path.Combine(config, "brimlow"));
        if (settings != null) File.WriteAllText(Path.Combine(config, "brimlow", "settings.json"), settings);
        psi.Environment["XDG_CONFIG_HOME"] = config;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_folder, "xdg-data");
        return new ExitChild.Child(psi);
    }

    static int Exit(ExitChild.Child child)
    {
        // The timed wait can return before the redirected output has been read to its end, and the
        // second wait, without a limit, closes that gap. Call this before asking Saw about a
        // finished child.
        Assert.True(child.Process.WaitForExit(TimeSpan.FromSeconds(120)), "the game did not end: " + child.Output);
        child.Process.WaitForExit(); // the output's last lines
        return child.Process.ExitCode;
    }

    [Fact]
    public void AWrongTypedKeyIsSaidInTheLogAndTheRestOfTheFileStillCounts()
    {
        string data = Path.Combine(_folder, "D");
        // The good dataDir stands beside the bad windowWidth, so finding the log under it shows
        // that the rest of the file was used.
        using var child = Start($$"""{ "dataDir": "{{data}}", "windowWidth": "wide" }""", "--frames", "1");
        Assert.Equal(0, Exit(child));
        Assert.False(Directory.Exists(DefaultDataFolder), "a store was made in the default folder");
        string log = File.ReadAllText(Path.Combine(data, "logs", "brimlow.log"));
        Assert.Contains("\"windowWidth\" is not a whole number", log);
        Assert.True(child.Saw("\"windowWidth\" is not a whole number"), child.Output);
        Assert.True(File.Exists(Path.Combine(data, "cloud.db")));
    }

    /// <summary>
    /// Unlike a bad window width, these two keys decide where data is written, so the start ends
    /// instead of falling back to the default folder.
    /// </summary>
    [Theory]
    [InlineData("""{ "dataDir": 5, "windowWidth": "wide" }""", "\"dataDir\" is not a text")]
    [InlineData("""{ "profile": "../elsewhere" }""", "\"profile\" \"../elsewhere\" is no profile name")]
    public void AnUnusableDataFolderOrProfileInTheFileEndsTheStartWithExitOneAndMakesNothing(string settings, string why)
    {
        using var child = Start(settings, "--frames", "1");
        Assert.Equal(1, Exit(child));
        Assert.True(child.Saw(why), child.Output);
        Assert.False(Directory.Exists(DefaultDataFolder), "a store was made in the default folder");
    }

    [Fact]
    public void AProfileIsUsedByOneProcessAtATimeAndALockLeftByAKilledOneIsNoLockOut()
    {
        string data = Path.Combine(_folder, "data");
        string log = Path.Combine(data, "logs", "brimlow.log");
        using (var first = ExitChild.StartGame(data))
        {
            // The second start is made only after the first has reached the title, so that the
            // first surely holds the profile by then.
            Assert.True(first.WaitForLine("tap to start", TimeSpan.FromSeconds(120)) != null, "the first did not reach the title: " + first.Output);
            // Split gives one piece more than there are matches. Equal numbers before and after
            // therefore mean that no start was logged in between.
            int starts = File.ReadAllText(log).Split(" starting: ").Length;
            using (var second = ExitChild.StartGame(data, "--frames", "1"))
            {
                Assert.Equal(1, Exit(second));
                Assert.True(second.Saw("the profile default (" + Path.Combine(data, "profiles", "default") + ") is in use by another Brimlow"), second.Output);
            }
            Assert.Equal(starts, File.ReadAllText(log).Split(" starting: ").Length); // the refused start touched nothing

            // Runs while the first game is still alive, and after the count was compared, as this
            // start may write to the same log.
            using (var other = ExitChild.StartGame(data, "--profile", "other", "--frames", "1"))
                Assert.Equal(0, Exit(other)); // another profile on the same store is allowed

            // A kill leaves the first game no chance to clean up, and waiting for its end makes
            // sure that it no longer holds the profile.
            first.Process.Kill(entireProcessTree: true);
            first.Process.WaitForExit();
        }
        // The lock file is still there, so the start below shows that its mere presence does not
        // block the profile.
        Assert.True(File.Exists(Path.Combine(data, "profiles", "default", ProfileLock.FileName)));
        using var again = ExitChild.StartGame(data, "--frames", "1");
        Assert.Equal(0, Exit(again));
    }
}
