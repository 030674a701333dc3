/*
 * Builds the beat lines once from the chart, then moves them with the clock. Setup creates one
 * GameLine per beat and stores its time in Msec; LateUpdate reads the clock once per frame and
 * places the lines from it. The scale setter only stores a value, which the next LateUpdate picks
 * up, while showBeatLine switches the whole canvas.
 */
using Brimlow.Engine;
using Brimlow.Scripts.Game.Score;
using Brimlow.Scripts.Player;
using Velmor;

namespace Brimlow.Scripts.Game;

/// <summary>Grey lines every 480 ticks that scroll with the notes when the player wants them.</summary>
public sealed class GameLineManager : MonoBehaviour
{
    public const string LineTemplate = "Prefabs/Game/GameLine";
    const int TicksPerBeat = 480;

    public RectTransform? _gamelineCanvas;
    readonly List<GameLine> _gameLines = new();
    Metronome? _metronome;
    float _scale;

    public IReadOnlyList<GameLine> GameLines => _gameLines;
    public float scale { set => _scale = value; }
    public bool showBeatLine { set => _gamelineCanvas?.GameObject.SetActive(value); }

    public async Task Setup(Metronome metronome, MidiData midiData, float scale)
    {
        _scale = scale;
        var template = await Resources.LoadTemplateAsync(LineTemplate)
                       ?? throw new InvalidOperationException("Prefab Resources load failed(" + LineTemplate + ")");
        var last = midiData.GetLastNote() ?? throw new InvalidDataException("the chart has no note, so it has no beat lines");
        long end = last.msecEnd;
        if (midiData.TickToMsec(0) < end)
        {
            long tick = 0, t;
            // The test follows the creation, so the last line lies at or past the end of the last
            // note: with beats of 500 ms and an end at 1200, lines stand at 0, 500, 1000 and 1500.
            do
            {
                t = midiData.TickToMsec(tick);
                var go = template.Instantiate(_gamelineCanvas);
                var line = go.GetComponent<GameLine>() ?? throw new InvalidOperationException(LineTemplate + " has no GameLine");
                _gameLines.Add(line);
                line.Msec = t;
                line.SetBold(false);
                tick += TicksPerBeat;
            } while (t < end);
        }
        // Set last, because LateUpdate does nothing while the clock is null, which covers the wait
        // for the template.
        _metronome = metronome;
    }

    public void OnClickLineMinusButton() => ITimeObject.MoveLane(_gamelineCanvas, -1);
    public void OnClickLinePlusButton() => ITimeObject.MoveLane(_gamelineCanvas, 1);

    // After the clock's step, so the frame shows this frame's time.
    protected override void LateUpdate()
    {
        var clock = _metronome;
        if (clock == null) return;
        long now = clock.NowMsec;
        var lines = _gameLines;
        if (lines.Count == 0) return;
        float offset = ITimeObject.AnchorOffsetY(lines[0].Transform);
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            bool active = Math.Abs(l.Msec - now) < 5000;
            if (l.GameObject.ActiveSelf != active) l.GameObject.SetActive(active);
            l.UpdatePosition(_scale, now, offset);
        }
    }
}
