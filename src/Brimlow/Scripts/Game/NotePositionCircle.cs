using System.Numerics;
using Brimlow.Engine;

namespace Brimlow.Scripts.Game;

/// <summary>A fixed ring on the judge line: red for the centre lanes, blue for the rim lanes.</summary>
public sealed class NotePositionCircle : MonoBehaviour
{
    public GameObject? _circleBlue;
    public GameObject? _circleRed;

    public void Setup(float posX, bool isRed, bool isLongNote)
    {
        SetPosition(posX);
        _circleRed?.SetActive(isRed && !isLongNote);
        _circleBlue?.SetActive(!isRed && !isLongNote);
    }

    public void SetPosition(float posX) => Transform.LocalPosition = new Vector2(posX, 0);
}
