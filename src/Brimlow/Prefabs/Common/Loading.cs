using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.Animation;
using Brimlow.Engine.UI;

namespace Brimlow.Prefabs.Common;

/// <summary>"Prefabs/Common/Loading": a dimmed full screen that takes every tap, a spinner and a "Text" label.</summary>
public static class LoadingTemplate
{
    public const string DefaultText = "読み込み中…";

    public static GameObject Build() => Build("Loading", DefaultText, null);

    /// <summary>The overlay layout shared with the tips overlay (a header above the label when given).</summary>
    internal static GameObject Build(string name, string text, string? header)
    {
        var root = UiKit.FullScreen(name);
        UiKit.Dimmer(root, "Blocker", new Color(0.04f, 0.03f, 0.07f, 0.6f));
        var card = UiKit.Panel(root, "Card", new Vector2(header == null ? 520 : 860, header == null ? 420 : 520), new Color(0.13f, 0.12f, 0.17f, 1f), 44).GameObject;

        var spinner = UiKit.Child(card, "Spinner");
        // Pivot at the centre: the spinner turns about it.
        spinner.Transform.Place(new Vector2(0.5f, 1), new Vector2(140, 140), new Vector2(0, header == null ? -150 : -230), new Vector2(0.5f));
        const int dots = 10;
        for (int i = 0; i < dots; i++)
        {
            float a = i * MathF.Tau / dots;
            var dot = UiKit.Child(spinner, "Dot" + i);
            dot.Transform.Place(new Vector2(0.5f), new Vector2(26, 26), new Vector2(MathF.Sin(a), MathF.Cos(a)) * 56, new Vector2(0.5f));
            var img = dot.AddComponent<Image>();
            img.Sprite = Shapes.Circle(64);
            img.Color = UiKit.Accent.WithAlpha(1f - i / (float)dots * 0.85f);
        }
        var animator = spinner.AddComponent<Animator>();
        animator.AddState("Spin", 1.1f, (go, t) => go.Transform.LocalRotation = -360f * MathF.Floor(t * dots) / dots, loop: true);

        if (header != null)
        {
            var h = UiKit.Label(card, "Header", header, 44, UiKit.Accent);
            h.Transform.Place(new Vector2(0.5f, 1), new Vector2(760, 70), new Vector2(0, -50), new Vector2(0.5f, 1));
        }
        // The label is the overlay's own child "Text", laid over the lower part of the card.
        var label = UiKit.Label(root, "Text", text, 42, UiKit.Paper, TextAnchor.UpperCenter, wrap: true);
        float cardHeight = card.Transform.Rect.Height, labelHeight = header == null ? 120 : 170;
        label.Transform.Place(new Vector2(0.5f), new Vector2(header == null ? 460 : 760, labelHeight),
            new Vector2(0, -cardHeight / 2 + 40 + labelHeight / 2), new Vector2(0.5f));
        return root;
    }
}

/// <summary>"Prefabs/Common/Tips": the loading overlay with a tip of play.</summary>
public static class TipsTemplate
{
    public const string DefaultText = "ノーツが判定の円に重なった瞬間にタップしよう！";

    public static GameObject Build() => LoadingTemplate.Build("Tips", DefaultText, "TIPS");
}
