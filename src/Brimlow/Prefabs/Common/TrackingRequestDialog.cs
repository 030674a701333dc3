/*
 * Builds the card that comes before the system's tracking question: a title, a wrapped explanation
 * and a single button that calls the dialog's OnTapAccept. The shared animated-dialog helper
 * supplies the component, the panel to fill and the root to return.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Scripts.Common;

namespace Brimlow.Prefabs.Common;

/// <summary>"Prefabs/Common/TrackingRequestDialog": an animated card asking to allow tracking; background taps do nothing.</summary>
public static class TrackingRequestDialogTemplate
{
    public static GameObject Build()
    {
        var (dialog, panel) = UiKit.AnimatedDialog<TrackingRequestDialog>("TrackingRequestDialog", new Vector2(880, 700), out var root);

        var title = UiKit.Label(panel, "Title", "トラッキングについて", 52);
        title.Transform.Place(new Vector2(0.5f, 1), new Vector2(780, 90), new Vector2(0, -60), new Vector2(0.5f, 1));
        var text = UiKit.Label(panel, "Text",
            "あなたに合った広告を表示するために、\n次の画面でトラッキングを\n許可してください。", 40, UiKit.SubInk, wrap: true);
        text.LineSpacing = 1.2f;
        // On the 700-high card the title ends 150 below the top, this text covers 180 to 460 and
        // the button starts at 516, so a taller text needs a taller card.
        text.Transform.Place(new Vector2(0.5f), new Vector2(780, 280), new Vector2(0, 30), new Vector2(0.5f));
        var next = UiKit.Button(panel, "Accept", "次へ", new Vector2(400, 128), primary: true,
            () => dialog.OnTapAccept().Forget("closing the tracking dialog"));
        next.Transform.Place(new Vector2(0.5f, 0), new Vector2(400, 128), new Vector2(0, 56), new Vector2(0.5f, 0));
        return root;
    }
}
