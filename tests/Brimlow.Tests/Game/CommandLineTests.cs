/*
 * Runs the game's entry point with bad options and with help requests, and asks the option reader
 * directly how it splits a command line. The entry-point tests append --headless and a data folder
 * that does not exist yet, then use the exit code and the still missing folder to show that
 * nothing was started. They put the process-wide settings, and the console where it was
 * redirected, back afterwards.
 */
using Brimlow.Engine;
using Brimlow.Scripts.Services;

namespace Brimlow.Tests.Game;

/// <summary>A bad option or value stops the game before it starts, with the usage and exit code 2.</summary>
[Collection("Engine")]
public sealed class CommandLineTests
{
    /// <summary>
    /// The test's own options follow these, so a lone "--play" is followed by "--headless", which
    /// must not be taken as its value. The blank --data-dir is refused even though a good one comes
    /// later.
    /// </summary>
    [Theory]
    [InlineData("--play", "1:FOO")]
    [InlineData("--play", "1")]
    [InlineData("--play", "abc")]
    [InlineData("--play")]
    [InlineData("--play", "--autoplay")]
    [InlineData("--bogus")]
    [InlineData("--window", "abc")]
    [InlineData("--window", "0x960")]
    [InlineData("--frames", "ten")]
    [InlineData("--seconds", "-1")]
    [InlineData("--audio", "loud")]
    [InlineData("stray")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--seconds", "Infinity")]
    [InlineData("--content-host", "ftp://127.0.0.1:8080")]
    [InlineData("--content-host", "127.0.0.1:8080")]
    [InlineData("--content-host", "http://127.0.0.1:0")]
    [InlineData("--content-host", "http://127.0.0.1:99999")]
    [InlineData("--content-host", "file:///etc")]
    [InlineData("--scene", "NoSuchScene")]
    [InlineData("--data-dir", " ")]
    public void ABadOptionOrValueExitsWithTwo(params string[] args)
    {
        var previous = Settings.Current;
        string data = Path.Combine(Path.GetTempPath(), "brimlow-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(2, Brimlow.Program.Main([.. args, "--headless", "--frames", "1", "--data-dir", data]));
            Assert.False(Directory.Exists(data)); // refused before anything was made
        }
        finally
        {
            Settings.Current = previous;
        }
    }

    [Fact]
    public void TheGamesOwnOptionsAreKeptForIt()
    {
        // One command line fills two settings objects: the window size goes to the engine, while
        // play and autoplay are kept as the game's options. The play value stays text here, and a
        // flag without a value is still present as a key.
        var run = GameSettings.Reader.Load(["--play", "12:HARD", "--autoplay", "--window", "900x600"], "/nonexistent", new Dictionary<string, string?>());
        var (s, game) = (run.Get<Settings>(), run.Get<GameSettings>());
        Assert.Equal("12:HARD", game.Options["play"]);
        Assert.True(game.Options.ContainsKey("autoplay"));
        Assert.Equal((900, 600), (s.WindowWidth, s.WindowHeight));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--bogus", "--help")]          // help wins over what else is wrong
    [InlineData("--profile", "p", "-h")]
    public void HelpPrintsTheUsageAndEndsWithZero(params string[] args)
    {
        var previous = (Console.Out, Settings.Current);
        string data = Path.Combine(Path.GetTempPath(), "brimlow-cli-" + Guid.NewGuid().ToString("N"));
        var output = new StringWriter();
        try
        {
            // The console writer is shared by the whole process, so the finally block must restore
            // it even when the run fails.
            Console.SetOut(output);
            Assert.Equal(0, Brimlow.Program.Main([.. args, "--headless", "--data-dir", data]));
        }
        finally
        {
            Console.SetOut(previous.Out);
            Settings.Current = previous.Current;
        }
        Assert.StartsWith("usage: brimlow [options]", output.ToString());
        Assert.Contains("--content-host URL", output.ToString());
        Assert.False(Directory.Exists(data));
    }

    /// <summary>
    /// --screenshot takes a value, so the -h after it is consumed as that value. --headless takes
    /// none, so the same -h there is a request for help.
    /// </summary>
    [Fact]
    public void HelpAsAnOptionsValueIsThatValue()
    {
        var reader = GameSettings.Reader;
        Assert.False(reader.AsksForHelp(["--screenshot", "-h"]));
        Assert.True(reader.AsksForHelp(["--headless", "-h"]));
    }
}
