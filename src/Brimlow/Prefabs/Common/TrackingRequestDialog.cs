using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.Animation;
using Brimlow.Engine.UI;

namespace Brimlow.Prefabs.Common;

/// <summary>"Prefabs/Common/TrackingRequestDialog": an animated card asking to allow tracking; background taps do nothing.</summary>
public static class TrackingRequestDialogTemplate
{
    public static GameObject Build()
    {
        var root = UiKit.FullScreen("TrackingRequestDialog");
        root.AddComponent<CanvasGroup>();
        var fade = root.AddComponent<TweenAnimation>();
        fade.Kind = TweenKind.Fade;
        fade.FromAlpha = 0;
        fade.ToAlpha = 1;
        fade.Duration = 0.2f;
        var dialog = root.AddComponent<global::TrackingRequestDialog>();
        var background = UiKit.Dimmer(root);
        background.GameObject.AddComponent<Button>().OnClick.AddListener(dialog.OnBackgroundClicked);

        var panel = UiKit.Panel(root, "Content", new Vector2(880, 700)).GameObject;
        var grow = panel.AddComponent<TweenAnimation>();
        grow.Kind = TweenKind.Scale;
        grow.From = new Vector2(0.7f);
        grow.To = Vector2.One;
        grow.Duration = 0.25f;
        grow.Ease = Ease.OutBack;
        dialog.content = panel;

        var title = UiKit.Label(panel, "Title", "トラッキングについて", 52);
        title.Transform.Place(new Vector2(0.5f, 1), new Vector2(780, 90), new Vector2(0, -60), new Vector2(0.5f, 1));
        var text = UiKit.Label(panel, "Text",
            "あなたに合った広告を表示するために、\n次の画面でトラッキングを\n許可してください。", 40, UiKit.SubInk, wrap: true);
        text.LineSpacing = 1.2f;
        text.Transform.Place(new Vector2(0.5f), new Vector2(780, 280), new Vector2(0, 30), new Vector2(0.5f));
        var next = UiKit.Button(panel, "Accept", "次へ", new Vector2(400, 128), primary: true,
            () => dialog.OnTapAccept().Forget("closing the tracking dialog"));
        next.Transform.Place(new Vector2(0.5f, 0), new Vector2(400, 128), new Vector2(0, 56), new Vector2(0.5f, 0));
        return root;
    }
}
