/*
 * Checks which text a failed save produces, in the dialog through LocalSaveFailure.Text and in the
 * status line through SaveStatus.FailedTextFor. Only SQLite's code 13, a full disk, gets its own
 * text, the same in both places; other failures get each place's general one.
 */
using Brimlow.Scripts.Common;
using Microsoft.Data.Sqlite;

namespace Brimlow.Tests.Game;

/// <summary>A failed or slow write of the player's data is told as this device's, never as the network's.</summary>
public sealed class LocalSaveFailureTests
{
    public static TheoryData<string, Exception, string, string> Failures => new()
    {
        { "full", new SqliteException("database or disk is full", 13), LocalSaveFailure.DiskFullText, LocalSaveFailure.DiskFullText },
        { "closed", new ObjectDisposedException("store"), LocalSaveFailure.FailedText, SaveStatus.FailedText },
        { "I/O", new SqliteException("disk I/O error", 10), LocalSaveFailure.FailedText, SaveStatus.FailedText },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void TheTextFollowsTheFailure(string what, Exception e, string dialogText, string statusLine)
    {
        // The row's name is passed as the assertion message, so a failure tells which case broke.
        Assert.True(LocalSaveFailure.Text(e) == dialogText, what);
        Assert.True(SaveStatus.FailedTextFor(e) == statusLine, what);
    }

    [Fact]
    public void NoSaveTextSendsThePlayerToTheNetwork()
    {
        foreach (var text in new[] { LocalSaveFailure.DiskFullText, LocalSaveFailure.FailedText, SaveStatus.StalledText, SaveStatus.FailedText })
            Assert.DoesNotContain("通信", text);
    }
}
