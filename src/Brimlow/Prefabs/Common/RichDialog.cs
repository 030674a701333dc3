/*
 * Builds a fixed-size notice with a title, a message and OK on the panel that UiKit.AnimatedDialog
 * supplies. OK closes it through CloseAsync with a null result.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Scripts.Common;

namespace Brimlow.Prefabs.Common;

/// <summary>"Prefabs/Common/RichDialog": an animated dialog that fades in and grows its panel, and reverses to close.</summary>
public static class RichDialogTemplate
{
    public static GameObject Build()
    {
        var (dialog, panel) = UiKit.AnimatedDialog<RichDialog>("RichDialog", new Vector2(860, 560), out var root);

        var title = UiKit.Label(panel, "Title", "お知らせ", 52);
        // Measured up from the bottom of the 560-high panel, the title covers 410 to 500, the
        // message 200 to 400 and OK 56 to 184, so a taller message would overlap them.
        title.Transform.Place(new Vector2(0.5f, 1), new Vector2(760, 90), new Vector2(0, -60), new Vector2(0.5f, 1));
        var message = UiKit.Label(panel, "Text", "", 40, UiKit.SubInk, wrap: true);
        message.Transform.Place(new Vector2(0.5f), new Vector2(740, 200), new Vector2(0, 20), new Vector2(0.5f));
        var ok = UiKit.Button(panel, "OK", "OK", new Vector2(340, 128), primary: true, () => dialog.CloseAsync(null).Forget("closing a dialog"));
        ok.Transform.Place(new Vector2(0.5f, 0), new Vector2(340, 128), new Vector2(0, 56), new Vector2(0.5f, 0));
        return root;
    }
}
