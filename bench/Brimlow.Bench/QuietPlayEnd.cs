using Brimlow.Scripts.Game;

namespace Brimlow.Bench;

/// <summary>Ends a measured play quietly: no result screen or stage panel opens over the figures.</summary>
sealed class QuietPlayEnd : IPlayEnd
{
    public static readonly QuietPlayEnd Instance = new();

    public Task SongEnded(GameScene game) => Task.CompletedTask;

    public Task StageNoteMissed(GameScene game) => Task.CompletedTask;
}
