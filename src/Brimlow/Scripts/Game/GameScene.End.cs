using Brimlow.Engine;
using Velmor.Native;

// The end of a play: the judge's end action and the stage miss. The result screens build on these.
public sealed partial class GameScene
{
    /// <summary>What runs when the judge reports the end of the song; replaced by the result flow.</summary>
    public static Func<GameScene, Task>? EndOfPlay { get; set; }

    /// <summary>What runs when a stage play misses a note; replaced by the stage result flow.</summary>
    public static Func<GameScene, Task>? StageMiss { get; set; }

    /// <summary>Counts the ends reported to this play (one per play).</summary>
    public int EndCount { get; private set; }

    public void OnEnd()
    {
        EndCount++;
        Log.Info("the song has ended; " + PlaySummary());
        (EndOfPlay?.Invoke(this) ?? ReturnAfterEnd()).Forget("end of the play");
    }

    public void OnStageModeNoteMissed()
    {
        PauseGame();
        (StageMiss?.Invoke(this) ?? ReturnAfterEnd()).Forget("stage miss");
    }

    /// <summary>The judgements so far and what the sound output went through during this play.</summary>
    string PlaySummary()
    {
        int great = 0, good = 0, ok = 0, miss = 0;
        if (_gameNotesManager != null)
            foreach (var b in _gameNotesManager.allBalls)
                switch (b.judge)
                {
                    case Const.JUDGE.GREAT: great++; break;
                    case Const.JUDGE.GOOD: good++; break;
                    case Const.JUDGE.OK: ok++; break;
                    case Const.JUDGE.MISS: miss++; break;
                }
        return $"GREAT {great}, GOOD {good}, OK {ok}, MISS {miss}; audio underruns in this play: {NativeAudioEngine.Underruns - _underrunsAtStart}";
    }

    async Task ReturnAfterEnd()
    {
        await EngineTask.Delay(1000);
        if (!GameObject.IsDestroyed) EndScene(false, false);
    }
}
