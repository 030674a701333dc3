using Brimlow.Engine;
using Velmor;

/// <summary>Creates the four judge rings.</summary>
public sealed class NotePositionCircleManager : MonoBehaviour
{
    public const string CircleTemplate = "Prefabs/Score/NotePositionCircle";
    public RectTransform? _gameNoteCanvas;

    public async Task Setup()
    {
        float width = _gameNoteCanvas?.Rect.Width ?? Canvas.Size.X;
        var template = await Resources.LoadTemplateAsync(CircleTemplate)
                       ?? throw new InvalidOperationException("Prefab Resources load failed(" + CircleTemplate + ")");
        for (int lane = 0; lane < 4; lane++)
        {
            var go = template.Instantiate(_gameNoteCanvas);
            go.GetComponent<NotePositionCircle>()!.Setup(Utils.GetNotePosition(width, lane), Utils.IsRedNote(lane), false);
        }
    }
}
