/*
 * Opening the dialog starts its own countdown: Start launches CloseLater without awaiting it, so
 * the caller of Open gets the dialog back without waiting for the action to run.
 */
using Brimlow.Engine;
using Brimlow.Scripts.Common;

namespace Brimlow.Scripts.Select;

/// <summary>A notice shown for two seconds before an interstitial; it closes itself, then runs its action.</summary>
public class InterstitialAdDialog : DialogBaseListener
{
    public const string TemplatePath = "Prefabs/Select/InterstitialAdDialog";

    Action? _onClosed;

    public static async Task<InterstitialAdDialog> Open(RectTransform parent, Action onClosed)
    {
        var content = await Velmor.Utils.OpenDialog(TemplatePath, parent);
        var dialog = content.GetComponent<InterstitialAdDialog>()
            ?? throw new InvalidOperationException($"{TemplatePath} has no InterstitialAdDialog");
        // CloseLater reads this only after its delay, so Start may run before the assignment.
        dialog._onClosed = onClosed;
        return dialog;
    }

    protected override void Start() => CloseLater().Forget("interstitial notice");

    async Task CloseLater()
    {
        await EngineTask.Delay(2000);
        // A dialog destroyed during the wait ends here, and its action never runs.
        if (IsDestroyed) return;
        Close();
        _onClosed?.Invoke();
    }

    public override bool OnClickBlocker() => false;
}
