/*
 * Places one ring per lane from a shared prefab and keeps the rings, so that Relayout can move
 * them to positions worked out from the current lane width.
 */
using Brimlow.Engine;
using Velmor;

namespace Brimlow.Scripts.Game;

/// <summary>Creates the four judge rings.</summary>
public sealed class NotePositionCircleManager : MonoBehaviour
{
    public const string CircleTemplate = "Prefabs/Score/NotePositionCircle";
    public RectTransform? _gameNoteCanvas;
    /// <summary>
    /// The index is the lane number, because Setup appends in lane order; Relayout relies on this.
    /// </summary>
    readonly List<NotePositionCircle> _circles = new();

    /// <summary>
    /// Without a canvas reference the width falls back to Canvas.Size.X.
    /// </summary>
    float Width => _gameNoteCanvas?.Rect.Width ?? Canvas.Size.X;

    public async Task Setup()
    {
        float width = Width;
        var template = await Resources.LoadTemplateAsync(CircleTemplate)
                       ?? throw new InvalidOperationException("Prefab Resources load failed(" + CircleTemplate + ")");
        for (int lane = 0; lane < 4; lane++)
        {
            var circle = template.Instantiate(_gameNoteCanvas).GetComponent<NotePositionCircle>()!;
            circle.Setup(Utils.GetNotePosition(width, lane), Utils.IsRedNote(lane), false);
            _circles.Add(circle);
        }
    }

    /// <summary>Puts the rings back on their lanes after the lane width changed.</summary>
    public void Relayout()
    {
        float width = Width;
        // Bounded by the list, so a call before Setup has added rings does nothing.
        for (int lane = 0; lane < _circles.Count; lane++) _circles[lane].SetPosition(Utils.GetNotePosition(width, lane));
    }
}
