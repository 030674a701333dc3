using System.Numerics;
using Brimlow.Engine;

namespace Brimlow.Scripts.Game;

// The play field follows the window: what set-up placed from the lane geometry is placed again on a resize.
public sealed partial class GameScene
{
    (int Width, int Height) _laidOutFor;

    /// <summary>Places the play area, the lanes' balls, rings and effects, the drum's touch zones and the lane keys for this screen.</summary>
    void LayOutPlayField()
    {
        _laidOutFor = (Screen.Width, Screen.Height);
        // The lanes' origin is the judge line: the play area sits a quarter of its height up.
        if (_gameCanvas != null) _gameCanvas.AnchoredPosition = new Vector2(0, _gameCanvas.Rect.Height * 0.25f);
        if (!_setupDone) return;
        _gameNotesManager?.Relayout();
        _notePositionCircleManager?.Relayout();
        _judgeEffectManager?.Relayout();
        _taikoManager?.Relayout();
        if (_gameNotesManager?._ballCanvas is { } lane)
            Input.LaneKeyHeight = Math.Clamp(Canvas.CanvasToScreen(lane.Position).Y / Math.Max(1, Screen.Height), 0, 1);
    }

    /// <summary>Each frame, in play and in pause: a new window size lays the field out again at once.</summary>
    void FollowScreenSize()
    {
        if (_laidOutFor != (Screen.Width, Screen.Height)) LayOutPlayField();
    }
}
