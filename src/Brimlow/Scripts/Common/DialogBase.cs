using Brimlow.Engine;
using Brimlow.Engine.Animation;
using Brimlow.Engine.UI;

namespace Brimlow.Scripts.Common;

/// <summary>
/// The common dialog frame: a dimmed background that takes taps, an animated panel and the "Dialog" slot
/// that holds the content. Once it begins to close it takes no more taps, so a double tap never answers twice.
/// </summary>
public class DialogBase : MonoBehaviour
{
    public const string CloseTrigger = "Close";
    bool _closing;

    /// <summary>False until the content has been placed; while false, background taps and Close do nothing.</summary>
    public bool Closable { get; set; }
    /// <summary>Invoked when the dialog begins to close.</summary>
    public Action OnClose { get; set; } = () => { };

    public bool IsClosing => _closing;

    /// <summary>A tap on the dimmed background: the content decides whether it closes the dialog.</summary>
    public void OnClickBlocker()
    {
        if (!Closable || _closing) return;
        var listener = GameObject.GetComponentInChildren<DialogBaseListener>();
        if (listener == null || listener.OnClickBlocker()) Close();
    }

    /// <summary>Starts the closing animation (whose end destroys the frame) and invokes <see cref="OnClose"/>, once.</summary>
    public void Close()
    {
        if (!Closable || _closing) return;
        _closing = true;
        // Everything under the frame stops taking presses; the frame still blocks what lies beneath.
        var group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        var animator = GameObject.GetComponentInChildren<Animator>();
        if (animator != null) animator.SetTrigger(CloseTrigger);
        else Destroy();
        try { OnClose(); }
        catch (Exception e) { Log.Exception(e, "dialog close callback"); }
    }

    /// <summary>Destroys the frame and everything under it (the end of the closing animation calls it).</summary>
    public void Destroy() => GameObject.Destroy(GameObject);
}

/// <summary>Base of every dialog content placed in a <see cref="DialogBase"/> frame.</summary>
public abstract class DialogBaseListener : MonoBehaviour
{
    /// <summary>The content's answer to a tap on the dimmed background: true lets the frame close.</summary>
    public abstract bool OnClickBlocker();

    /// <summary>Closes the enclosing dialog; fails when this content is not inside a frame.</summary>
    public void Close()
    {
        var frame = Transform.Parent?.GameObject.GetComponentInParent<DialogBase>()
            ?? throw new InvalidOperationException($"{GetType().Name} is not inside a dialog frame");
        frame.Close();
    }
}
