/*
 * Loads the confirmation prefab, hands it the video id, and on the open button passes that id to
 * HubLinks before closing; cancelling only closes.
 */
using Brimlow.Engine;
using Brimlow.Scripts.Select;

namespace Brimlow.Scripts.Common;

/// <summary>Asks before a song's video page opens in the browser; a background tap cancels.</summary>
public sealed class YouTubeConfirmDialog : DialogBaseListener
{
    public const string TemplatePath = "Prefabs/Common/YouTubeConfirmDialog";

    public string YouTubeID = "";

    public override bool OnClickBlocker() => true;

    public static async Task<YouTubeConfirmDialog> Open(string youtubeId, RectTransform? transform)
    {
        var content = await Velmor.Utils.OpenDialog(TemplatePath, transform);
        var dialog = content.GetComponent<YouTubeConfirmDialog>()
            ?? throw new InvalidOperationException(TemplatePath + " has no YouTubeConfirmDialog");
        dialog.YouTubeID = youtubeId;
        return dialog;
    }

    public void OnOpenButton()
    {
        // An empty id, which the field holds until Open assigns one, leads to no page, yet the
        // dialog still closes.
        if (YouTubeID.Length > 0) HubLinks.Open(HubLinks.VideoPage(YouTubeID), this);
        Close();
    }

    public void OnCancelButton() => Close();
}
