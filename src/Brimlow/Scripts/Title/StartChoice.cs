using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;

namespace Brimlow.Scripts.Title;

/// <summary>
/// A question of the start-up with two answers that say what they do (the player's data is at stake, so "OK" and
/// "キャンセル" would not): the common dialog with its two buttons named.
/// </summary>
public static class StartChoice
{
    /// <summary>Opens the question; true when the player took <paramref name="yes"/>, false for <paramref name="no"/>.</summary>
    public static async Task<bool> Ask(RectTransform parent, string title, string text, string yes, string no)
    {
        var content = await Velmor.Utils.OpenDialog(CommonDialog.TemplatePath, parent);
        var dialog = content.GetComponent<CommonDialog>() ?? throw new InvalidOperationException($"{CommonDialog.TemplatePath} has no CommonDialog");
        var answer = new TaskCompletionSource<bool>();
        dialog.Setup(title, text, r => answer.TrySetResult(r == CommonDialog.Result.OK), CommonDialog.Mode.OK_CANCEL);
        foreach (var button in content.GetComponentsInChildren<Button>(includeInactive: true))
        {
            string? label = button.GameObject.Name switch { "OK" => yes, "Cancel" => no, _ => null };
            if (label != null && button.GameObject.GetComponentInChildren<Text>(includeInactive: true) is { } caption) caption.Value = label;
        }
        return await answer.Task;
    }
}
