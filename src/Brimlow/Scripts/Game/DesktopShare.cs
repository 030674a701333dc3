using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Services;

namespace Brimlow.Scripts.Game;

/// <summary>No share sheet on the desktop: the picture stays in the data folder and the text goes to the clipboard.</summary>
sealed class DesktopShare : IShare
{
    public static readonly DesktopShare Instance = new();

    public async Task Share(string text, string link, string imagePath, RectTransform? over)
    {
        Clipboard.SetText(text);
        Log.Info("share: text copied, picture at " + imagePath);
        string message = File.Exists(imagePath)
            ? "画像を保存しました。\n" + imagePath + "\n投稿文をクリップボードにコピーしました。"
            : "投稿文をクリップボードにコピーしました。";
        await CommonDialog.Open(over, "シェア", message, null, CommonDialog.Mode.OK);
    }
}
