/*
 * Builds a judge ring as two looks of equal size on top of each other, red and blue. Each is
 * handed to the NotePositionCircle component as a whole object, so switching that object takes its
 * disc and rings along.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Scripts.Game;

namespace Brimlow.Prefabs.Score;

/// <summary>"Prefabs/Score/NotePositionCircle": a judge ring, red or blue.</summary>
public static class NotePositionCircleTemplate
{
    public const string Path = "Prefabs/Score/NotePositionCircle";

    public static void Register() => Resources.RegisterTemplate(Path, Build);

    static GameObject Build()
    {
        // 132 + 12 = 144, which leaves a margin of 6 around a centred note ball.
        var root = GameUi.Node("NotePositionCircle", null, Vector2.Zero, new Vector2(NoteBallTemplate.Size + 12));
        var circle = root.AddComponent<NotePositionCircle>();
        circle._circleRed = Ring("CircleRed", root, GamePalette.Don);
        circle._circleBlue = Ring("CircleBlue", root, GamePalette.Ka);
        return root;
    }

    static GameObject Ring(string name, GameObject parent, Color color)
    {
        var go = GameUi.Stretch(name, parent);
        GameUi.Img(go, color.WithAlpha(0.18f), GameSprites.Disc);
        var ring = GameUi.Stretch("Ring", go);
        GameUi.Img(ring, color, GameSprites.Ring);
        // This ring has a fixed size, 0.72 × 132 or about 95, while the disc and outer ring
        // stretch with the root.
        var inner = GameUi.Node("Inner", go, new Vector2(0.5f), new Vector2(NoteBallTemplate.Size * 0.72f));
        GameUi.Img(inner, Color.White.WithAlpha(0.35f), GameSprites.ThinRing);
        return go;
    }
}
