/*
 * Builds the feedback shown when a note is judged: three coloured bursts and three grade labels,
 * stored in the JudgeEffect component on the root. Each group sits under one parent with its own
 * GameAnimator, and the group's states share one curve that moves the parent and fades its
 * children. All six start inactive, while their parents stay active.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Game.Score;

namespace Brimlow.Prefabs.Score;

/// <summary>"Prefabs/Score/JudgeEffect": grade labels over a lane and the bursts at its judge ring.</summary>
public static class JudgeEffectTemplate
{
    public const string Path = "Prefabs/Score/JudgeEffect";

    public static void Register() => Resources.RegisterTemplate(Path, Build);

    static GameObject Build()
    {
        var root = GameUi.Node("JudgeEffect", null, Vector2.Zero, new Vector2(260, 260));
        var effect = root.AddComponent<JudgeEffect>();

        var fireworks = GameUi.Node("Fireworks", root, new Vector2(0.5f), new Vector2(NoteBallTemplate.Size));
        var red = Burst("Red", fireworks, GamePalette.Don);
        var blue = Burst("Blue", fireworks, GamePalette.Ka);
        var roll = Burst("Long", fireworks, GamePalette.Roll);
        effect._fireworksPanel = fireworks;
        effect._effectRed = red.GameObject;
        effect._effectBlue = blue.GameObject;
        effect._effectLong = roll.GameObject;
        red.GameObject.SetActive(false);
        blue.GameObject.SetActive(false);
        roll.GameObject.SetActive(false);

        var attack = fireworks.AddComponent<GameAnimator>();
        // With t going from 0 to 1, the parent grows from 0.7 to 1.8 while alpha falls evenly to
        // 0, so it is 0.5 at the midpoint. All three bursts are faded together, so the curve need
        // not know which one is showing.
        void Burn(float t)
        {
            float s = 0.7f + 1.1f * GameUi.EaseOut(t);
            fireworks.Transform.LocalScale = new Vector2(s);
            float a = 1 - t;
            GameUi.SetAlpha(red, a); GameUi.SetAlpha(blue, a); GameUi.SetAlpha(roll, a);
        }
        attack.AddState("Red", 0.22f, Burn).AddState("Blue", 0.22f, Burn).AddState("Long", 0.16f, Burn);
        // Puts the bursts at the end of their curve, fully transparent, so that one activated
        // before its state plays does not flash up.
        Burn(1);
        effect._attackAnimator = attack;

        // The height 118 is repeated in Pop, which overwrites this position; change both together
        // or the labels jump when a state starts.
        var labels = GameUi.Node("Labels", root, new Vector2(0.5f), new Vector2(260, 80), new Vector2(0, 118));
        var great = Grade("Great", labels, GamePalette.Great);
        var good = Grade("Good", labels, GamePalette.Good);
        var ok = Grade("Ok", labels, GamePalette.Ok);
        effect._effectGreat = great.GameObject;
        effect._effectGood = good.GameObject;
        effect._effectOk = ok.GameObject;
        var labelAnim = labels.AddComponent<GameAnimator>();
        // The label starts at 1.35 times its size and settles at 1 by t = 0.15, passing 1.175 at
        // 0.075. Meanwhile it rises 26 units, from 118 to 144. Alpha holds at 1 until t = 0.6 and
        // then drops to 0, so it is 0.5 at 0.8.
        void Pop(float t)
        {
            float s = t < 0.15f ? 1.35f - t / 0.15f * 0.35f : 1f;
            labels.Transform.LocalScale = new Vector2(s);
            labels.Transform.AnchoredPosition = new Vector2(0, 118 + 26 * GameUi.EaseOut(t));
            float a = t < 0.6f ? 1 : 1 - (t - 0.6f) / 0.4f;
            GameUi.SetAlpha(great, a); GameUi.SetAlpha(good, a); GameUi.SetAlpha(ok, a);
        }
        labelAnim.AddState("Great", 0.45f, Pop).AddState("Good", 0.45f, Pop).AddState("Ok", 0.45f, Pop);
        effect._effectAnimator = labelAnim;
        great.GameObject.SetActive(false);
        good.GameObject.SetActive(false);
        ok.GameObject.SetActive(false);
        return root;
    }

    static Image Burst(string name, GameObject parent, Color color)
    {
        var go = GameUi.Stretch(name, parent);
        return GameUi.Img(go, color, GameSprites.Burst);
    }

    /// <summary>
    /// The text serves as both object name and visible caption, so changing it changes both.
    /// </summary>
    static Text Grade(string text, GameObject parent, Color color) =>
        GameUi.Label(text, parent, text, 54, color, new Vector2(0.5f), new Vector2(260, 80));
}
