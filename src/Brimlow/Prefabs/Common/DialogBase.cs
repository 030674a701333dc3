/*
 * Builds the frame that a dialog's card sits in: a dimmer that takes taps, an empty stretched
 * slot, and an animator driving both the group's alpha and the slot's scale. Opening runs into
 * Idle, and the close trigger plays the closing state, whose end destroys the frame.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.Animation;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;

namespace Brimlow.Prefabs.Common;

/// <summary>"Prefabs/Common/DialogBase": the dimmed background, the "Dialog" slot and the open/close animation.</summary>
public static class DialogBaseTemplate
{
    public const float OpenSeconds = 0.18f;
    public const float CloseSeconds = 0.14f;

    public static GameObject Build()
    {
        var root = UiKit.FullScreen("DialogBase");
        var frame = root.AddComponent<DialogBase>();
        var group = root.AddComponent<CanvasGroup>();

        var background = UiKit.Dimmer(root);
        var blocker = background.GameObject.AddComponent<Button>();
        blocker.PressedAlpha = 1;
        blocker.OnClick.AddListener(frame.OnClickBlocker);

        var slot = UiKit.Child(root, "Dialog");
        slot.Transform.Stretch();

        var animator = root.AddComponent<Animator>();
        // Alpha goes from 0 to 1 while the scale goes from 0.9 to 1; OutBack overshoots, so the
        // slot briefly grows past full size before it settles.
        animator.AddState("Open", OpenSeconds, (_, t) =>
        {
            group.Alpha = Tween.Evaluate(Ease.OutQuad, t);
            slot.Transform.LocalScale = new Vector2(0.9f + 0.1f * Tween.Evaluate(Ease.OutBack, t));
        }, next: "Idle");
        animator.AddState("Idle", 0);
        animator.AddState(DialogBase.CloseTrigger, CloseSeconds, (_, t) =>
        {
            group.Alpha = 1 - Tween.Evaluate(Ease.InQuad, t);
            slot.Transform.LocalScale = new Vector2(1 - 0.06f * t);
        }).OnEnd = frame.Destroy;
        animator.AddTransition(DialogBase.CloseTrigger, DialogBase.CloseTrigger);
        // Keeps the frame invisible until the Open state first writes the alpha.
        group.Alpha = 0;
        return root;
    }
}
