namespace Brimlow.Tests.Game;

/// <summary>Files and folders an earlier build made with the system's default modes are the user's only after a start.</summary>
[Collection("Processes")]
public sealed class FileModeTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "brimlow-modes-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    const UnixFileMode Loose = (UnixFileMode)0b110_100_100, LooseFolder = (UnixFileMode)0b111_101_101;

    [Fact]
    public void AStartTightensWhatAnEarlierBuildLeftOpen()
    {
        if (OperatingSystem.IsWindows()) return;
        string[] folders = ["", "logs", "profiles", "profiles/default", "profiles/old", "profiles/default/pictures"];
        // the own profile's account file is read at start (and this stand-in is no account): another profile's is only tightened
        string[] files = ["logs/brimlow.log", "analytics.jsonl", "attribution.jsonl", "profiles/old/cloud_session.json"];
        foreach (var f in folders) Directory.CreateDirectory(Path.Combine(_folder, f));
        foreach (var f in files) File.WriteAllText(Path.Combine(_folder, f), "{}\n");
        string picture = Path.Combine(_folder, "profiles/default/pictures/1.png");
        File.WriteAllText(picture, "");
        foreach (var f in folders) File.SetUnixFileMode(Path.Combine(_folder, f), LooseFolder);
        foreach (var f in files.Append(picture)) File.SetUnixFileMode(Path.Combine(_folder, f), Loose);

        using (var child = ExitChild.StartGame(_folder, "--frames", "1"))
        {
            Assert.True(child.Process.WaitForExit(TimeSpan.FromSeconds(120)), "the game did not end: " + child.Output);
            child.Process.WaitForExit();
            Assert.Equal(0, child.Process.ExitCode);
        }
        const UnixFileMode file = UnixFileMode.UserRead | UnixFileMode.UserWrite, folder = file | UnixFileMode.UserExecute;
        foreach (var (paths, mode) in new[] { (folders, folder), (files, file) })
            foreach (var f in paths)
                Assert.True(File.GetUnixFileMode(Path.Combine(_folder, f)) == mode, $"{f}: {File.GetUnixFileMode(Path.Combine(_folder, f))}");
        Assert.Equal(Loose, File.GetUnixFileMode(picture)); // downloaded content is no private data: left alone
    }
}
