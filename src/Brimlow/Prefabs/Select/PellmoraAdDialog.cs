/*
 * Builds a fixed-size promotion card whose two buttons call straight into the PellmoraAdDialog
 * component on the root. That component is added before the buttons because they take its Close
 * and OnGetPellmora methods as click handlers.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Scripts.Select;

namespace Brimlow.Prefabs.Select;

/// <summary>"Prefabs/Select/PellmoraAdDialog": the sibling app's promotion with its install and close buttons.</summary>
public static class PellmoraAdDialogTemplate
{
    public static GameObject Build()
    {
        var root = new GameObject("PellmoraAdDialog");
        root.Transform.Place(new Vector2(0.5f), new Vector2(860, 620), Vector2.Zero, new Vector2(0.5f));
        UiKit.Rounded(root, UiKit.Paper, 40);
        var dialog = root.AddComponent<PellmoraAdDialog>();
        var title = UiKit.Label(root, "Title", "姉妹アプリ「Pellmora」", 50);
        title.Transform.Place(new Vector2(0.5f, 1), new Vector2(780, 90), new Vector2(0, -60), new Vector2(0.5f, 1));
        var text = UiKit.Label(root, "Text", "ピアノで遊べるリズムゲーム。\n無料でダウンロードできます。", 40, UiKit.SubInk, wrap: true);
        text.Transform.Place(new Vector2(0.5f), new Vector2(760, 180), new Vector2(0, 50), new Vector2(0.5f));
        // No layout group here: each button is pinned to its own end of the row, which leaves 760
        // - 2 * 340 = 80 between them. Widening the buttons past 380 would make them overlap.
        var row = UiKit.Child(root, "Buttons");
        row.Transform.Place(new Vector2(0.5f, 0), new Vector2(760, 128), new Vector2(0, 56), new Vector2(0.5f, 0));
        var close = UiKit.Button(row, "Close", "閉じる", new Vector2(340, 128), primary: false, dialog.Close);
        close.Transform.Place(new Vector2(0, 0.5f), new Vector2(340, 128), Vector2.Zero, new Vector2(0, 0.5f));
        var get = UiKit.Button(row, "Get", "ダウンロード", new Vector2(340, 128), primary: true, dialog.OnGetPellmora);
        get.Transform.Place(new Vector2(1, 0.5f), new Vector2(340, 128), Vector2.Zero, new Vector2(1, 0.5f));
        return root;
    }
}
