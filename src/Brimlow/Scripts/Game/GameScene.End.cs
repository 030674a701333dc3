using Brimlow.Engine;
using Velmor.Native;

namespace Brimlow.Scripts.Game;

// The end of a play: the judge's end action and the stage miss lead into the result flows.
public sealed partial class GameScene
{
    /// <summary>Takes the end of this play instead of the result flows; null: the result flows.</summary>
    public IPlayEnd? PlayEnd { get; set; }

    /// <summary>Counts the ends reported to this play (one per play).</summary>
    public int EndCount { get; private set; }

    public void OnEnd()
    {
        EndCount++;
        Log.Info("the song has ended; " + PlaySummary());
        (PlayEnd?.SongEnded(this) ?? FinishPlay()).Forget("end of the play");
    }

    public void OnStageModeNoteMissed()
    {
        PauseGame();
        (PlayEnd?.StageNoteMissed(this) ?? OpenStageModeResultDialog(false, 0)).Forget("stage miss");
    }

    /// <summary>The judgements so far and what the sound output went through during this play.</summary>
    string PlaySummary()
    {
        var c = _judge?.Counts ?? default;
        return $"GREAT {c.Great}, GOOD {c.Good}, OK {c.Ok}, MISS {c.Miss}; audio underruns in this play: {NativeAudioEngine.Underruns - _underrunsAtStart}";
    }
}
