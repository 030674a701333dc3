using Brimlow.Scripts.Models;

namespace Test.SongItemChecker;

/// <summary>"MissionConditionをチェック": goes over the mission condition codes; it evaluates nothing and reports nothing yet.</summary>
public sealed class MissionConditionChecker : ISongItemChecker
{
    public static readonly string[] SampleTags = { "ディズニー", "JPOP" };

    public override Task CheckSongItem(IReadOnlyList<Song> songs, MasterData? masterData)
    {
        foreach (int code in MissionConditionFunction.Codes)
        {
            if (code != 1005) continue;
            // the tag condition's samples, ready for a check of the tags the catalogue uses
            _ = SampleTags.Select(name => new Tag { name = name }).ToList();
        }
        return Task.CompletedTask;
    }
}
