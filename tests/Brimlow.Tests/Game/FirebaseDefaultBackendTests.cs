using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Services.Cloud;

namespace Brimlow.Tests.Game;

/// <summary>The game's own backend: opened from the settings' data folder and profile on first use.</summary>
[Collection("Settings")]
public sealed class FirebaseDefaultBackendTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "brimlow-default-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A default left by an earlier test would be returned as it is, with that test's folder and
    /// profile.
    /// </summary>
    public FirebaseDefaultBackendTests() => CloudBackend.SetDefault(null);

    public void Dispose()
    {
        CloudBackend.SetDefault(null);
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void TheCloudLivesInTheSharedDataFolderAndTheAccountInTheProfile()
    {
        using var scope = new SettingsScope(s => { s.DataDir = _folder; s.Profile = "phone1"; });
        using var app = FirebaseManager.App;
        Assert.Same(app, CloudBackend.Default);
        Assert.Equal(Path.Combine(Application.SharedDataPath, "cloud.db"), app.Options.DatabasePath);
        Assert.Equal(Application.PersistentDataPath, app.Options.ProfileFolder);
        Assert.True(File.Exists(Path.Combine(_folder, "cloud.db")));
    }

    [Fact]
    public void ADamagedStoreStopsTheStartWithAClearLoggedErrorAndStaysAsItWas()
    {
        using var scope = new SettingsScope(s => { s.DataDir = _folder; });
        Directory.CreateDirectory(_folder);
        var db = Path.Combine(_folder, "cloud.db");
        var junk = new byte[4096];
        // The fixed seed gives the same bytes on each run.
        new Random(1).NextBytes(junk);
        File.WriteAllBytes(db, junk);
        var errors = new List<string>();
        using (Log.AddSink((level, m) => { if (level == LogLevel.Error) errors.Add(m); }))
            Assert.Throws<CloudStoreException>(() => FirebaseManager.Auth);
        Assert.Contains(errors, e => e.Contains(db) && e.Contains("untouched"));
        // Comparing all bytes shows that the failed open neither repaired nor replaced the file.
        Assert.Equal(junk, File.ReadAllBytes(db));
        File.Delete(db);
    }
}
