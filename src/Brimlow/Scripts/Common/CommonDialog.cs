using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Scripts.Common;

/// <summary>The common message dialog: a title, a text, OK and (optionally) Cancel.</summary>
public class CommonDialog : DialogBaseListener
{
    public enum Mode { OK = 0, OK_CANCEL = 1 }
    public enum Result { OK = 0, Cancel = 1 }

    public const string TemplatePath = "Prefabs/Common/CommonDialog";

    public Text? _title;
    public Text? _text;
    public GameObject? _cancel;
    public Action<Result>? OnClose { get; set; }
    bool _answered;

    public string title { set { if (_title != null) _title.Value = value; } }
    public string text { set { if (_text != null) _text.Value = value; } }

    /// <summary>Opens the dialog under a parent; completes once it is shown and set up, not when it closes.</summary>
    public static async Task Open(RectTransform? parent, string title, string text, Action<Result>? onClose, Mode mode)
    {
        var content = await Velmor.Utils.OpenDialog(TemplatePath, parent);
        var dialog = content.GetComponent<CommonDialog>()
            ?? throw new InvalidOperationException($"{TemplatePath} has no CommonDialog");
        dialog.Setup(title, text, onClose, mode);
    }

    public void Setup(string title, string text, Action<Result>? onClose, Mode mode)
    {
        this.title = title;
        this.text = text;
        OnClose = onClose;
        _cancel?.SetActive(mode == Mode.OK_CANCEL);
    }

    public void OnClickOK() => Answer(Result.OK);
    public void OnClickCancel() => Answer(Result.Cancel);

    void Answer(Result result)
    {
        // One answer per dialog: a second tap before the frame is gone changes nothing.
        if (_answered) return;
        _answered = true;
        OnClose?.Invoke(result);
        Close();
    }

    public override bool OnClickBlocker() => false;
}
