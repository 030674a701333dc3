/*
 * Instantiates the dialog's template under a parent, holds one accept callback and passes it to
 * CloseAsync when OnTapAccept runs.
 */
using Brimlow.Engine;

namespace Brimlow.Scripts.Common;

/// <summary>Asks the player to allow tracking; only the developer sample opens it.</summary>
public class TrackingRequestDialog : RichDialogBase
{
    public const string TemplatePath = "Prefabs/Common/TrackingRequestDialog";

    Action? _onAccept;

    /// <summary>
    /// The task completes when the opening animation ends, not when the player answers; a missing
    /// template or component fails it.
    /// </summary>
    public static async Task<TrackingRequestDialog> Open(RectTransform parent, Action onAccept)
    {
        var template = Resources.LoadTemplate(TemplatePath) ?? throw new InvalidOperationException($"no template {TemplatePath}");
        var dialog = template.Instantiate(parent).GetComponent<TrackingRequestDialog>()
            ?? throw new InvalidOperationException($"{TemplatePath} has no TrackingRequestDialog");
        // Set before the animation is awaited, so a tap during the opening already finds the
        // callback.
        dialog._onAccept = onAccept;
        await dialog.PlayOpenAnimationAsync();
        return dialog;
    }

    public void Setup(Action onAccept) => _onAccept = onAccept;

    public override bool CloseOnBackgroundClick => false;

    public Task OnTapAccept() => CloseAsync(_onAccept);
}
