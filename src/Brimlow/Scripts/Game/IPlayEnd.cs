namespace Brimlow.Scripts.Game;

/// <summary>What follows the end of a play in place of the result flows (a test's rig puts one on a scene).</summary>
public interface IPlayEnd
{
    /// <summary>The judge has reported the end of the song.</summary>
    Task SongEnded(GameScene game);

    /// <summary>A stage play has missed a note; the play is already paused.</summary>
    Task StageNoteMissed(GameScene game);
}
