using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Game.Score;

namespace Brimlow.Scripts.Game;

/// <summary>One beat line; placed by time like the balls.</summary>
public sealed class GameLine : ITimeObject
{
    static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);
    public Image? _image;

    protected override void Start()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector2(p.X, 9999);
    }

    /// <summary>Every beat line is the same grey.</summary>
    public void SetBold(bool isBold)
    {
        if (_image != null) _image.Color = Grey;
    }
}
