namespace Brimlow.Scripts.Game;

/// <summary>
/// Where a play goes back to when it is left: the hub, which is given to the game scene at set-up.
/// A direct start has none and quits instead.
/// </summary>
public interface IGameSceneHost
{
    /// <summary>The play is left (isRetryMode, isNextStage); the host shows itself and decides what follows. The game scene unloads next.</summary>
    void OnGameEnd(bool isRetryMode, bool isNextStage);
}
