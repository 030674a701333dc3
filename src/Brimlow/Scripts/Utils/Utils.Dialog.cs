using Brimlow.Engine;
using Brimlow.Scripts.Common;

namespace Velmor;

// The dialog opener: a common frame with the content template placed in its "Dialog" slot.
public static partial class Utils
{
    public const string DialogBasePath = "Prefabs/Common/DialogBase";

    /// <summary>
    /// Places the dialog frame under <paramref name="parent"/>, then the content template inside it, and
    /// yields the content. When the content cannot be placed the frame goes too, so no invisible
    /// background is left over the screen, and the error goes to the caller.
    /// </summary>
    public static async Task<GameObject> OpenDialog(string path, RectTransform? parent)
    {
        var frame = await InstantiatePrefab(DialogBasePath, parent);
        try
        {
            var dialogBase = frame.GetComponent<DialogBase>()
                ?? throw new InvalidOperationException($"{DialogBasePath} has no DialogBase");
            var slot = frame.Find("Dialog") ?? throw new InvalidOperationException($"{DialogBasePath} has no \"Dialog\" slot");
            var content = await InstantiatePrefab(path, slot.Transform);
            dialogBase.Closable = true;
            return content;
        }
        catch
        {
            GameObject.Destroy(frame);
            throw;
        }
    }

    public static Task<GameObject> OpenDialog(string path, GameObject? parent) => OpenDialog(path, parent?.Transform);
}
