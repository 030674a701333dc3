/*
 * Builds a note ball that carries all its looks at once: a red face, a blue face, a drum-roll body
 * and a line to its pair. The parts are stored in the GameBall component on the root, and none is
 * hidden here. Two animator states, for a hit and a miss, scale the whole root and fade the two
 * faces with their rings.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Game.Score;

namespace Brimlow.Prefabs.Score;

/// <summary>"Prefabs/Score/NoteBall": a note ball with its red, blue and drum-roll looks and its pair line.</summary>
public static class NoteBallTemplate
{
    public const string Path = "Prefabs/Score/NoteBall";
    /// <summary>
    /// The judge ring and the burst effect take their sizes from this too, so a change here resizes
    /// all three.
    /// </summary>
    public const float Size = 132;
    const float RollWidth = 112;

    public static void Register() => Resources.RegisterTemplate(Path, Build);

    static GameObject Build()
    {
        var root = GameUi.Node("NoteBall", null, Vector2.Zero, new Vector2(Size));
        var ball = root.AddComponent<GameBall>();

        // Starts with no width and its pivot at the left middle, so setting a width stretches it
        // to the right from the ball's centre.
        var line = GameUi.Node("ConnectLine", root, new Vector2(0.5f), new Vector2(0, 18), pivot: new Vector2(0, 0.5f));
        GameUi.Img(line, Const.COLOR_RED);
        ball._connectLine = line;

        ball._imageRed = Face("Red", root, GamePalette.Don);
        ball._imageBlue = Face("Blue", root, GamePalette.Ka);

        // Height starts at 0 with the pivot at the bottom, so the roll grows upward from the
        // ball's centre once a length is set.
        var body = GameUi.Node("LongNote", root, new Vector2(0.5f), new Vector2(RollWidth, 0), pivot: new Vector2(0.5f, 0));
        var mask = body.AddComponent(new LongNoteMask { Softness = Size * 0.6f });
        var bg = GameUi.Stretch("Background", body);
        ball._longNoteBackgroundImage = GameUi.Img(bg, GamePalette.Roll);
        // Anchor and pivot are both at the top, so the cap's upper edge stays on the body's end at
        // any length. Its diameter equals the body's width, which rounds that end.
        var cap = GameUi.Node("End", body, new Vector2(0.5f, 1), new Vector2(RollWidth), pivot: new Vector2(0.5f, 1));
        GameUi.Img(cap, GamePalette.Roll, GameSprites.Disc);
        var head = GameUi.Node("Taiko", body, new Vector2(0.5f, 0), new Vector2(Size));
        ball._longNoteTaikoImage = GameUi.Img(head, GamePalette.Roll, GameSprites.Disc);
        var headRing = GameUi.Stretch("Ring", head);
        GameUi.Img(headRing, GamePalette.Outline, GameSprites.ThinRing);
        var headDot = GameUi.Node("Dot", head, new Vector2(0.5f), new Vector2(Size * 0.36f));
        GameUi.Img(headDot, GamePalette.RollEdge, GameSprites.Disc);
        ball._longNote = body;
        ball._longNoteMask = mask;

        // Hit: the ball flashes larger and fades; miss: it dims and shrinks as it slides away.
        var anim = root.AddComponent<GameAnimator>();
        Image red = ball._imageRed, blue = ball._imageBlue;
        // Takes the outline by position: Face must keep "Ring" as the first child, or the fade
        // hits another object.
        var redRing = red.GameObject.Transform.GetChild(0).GameObject.GetComponent<Image>();
        var blueRing = blue.GameObject.Transform.GetChild(0).GameObject.GetComponent<Image>();
        void Fade(float a)
        {
            GameUi.SetAlpha(red, a); GameUi.SetAlpha(blue, a);
            GameUi.SetAlpha(redRing, a); GameUi.SetAlpha(blueRing, a);
        }
        // A hit grows the ball from 1 to 1.5 while it fades out completely.
        anim.AddState("NoteBallAttack", 0.12f, t =>
        {
            float s = 1 + 0.5f * GameUi.EaseOut(t);
            root.Transform.LocalScale = new Vector2(s);
            Fade(1 - t);
        });
        // A miss shrinks the ball to 0.8 and leaves alpha at 0.35, so it is still faintly visible
        // at the end. Scale and alpha keep these last values until something sets them again.
        anim.AddState("NoteBallMiss", 0.15f, t =>
        {
            float s = 1 - 0.2f * t;
            root.Transform.LocalScale = new Vector2(s);
            Fade(1 - 0.65f * t);
        });
        ball._animator = anim;
        return root;
    }

    static Image Face(string name, GameObject parent, Color color)
    {
        var go = GameUi.Node(name, parent, new Vector2(0.5f), new Vector2(Size));
        var img = GameUi.Img(go, color, GameSprites.Disc);
        var ring = GameUi.Stretch("Ring", go);
        GameUi.Img(ring, GamePalette.Outline, GameSprites.ThinRing);
        return img;
    }
}
