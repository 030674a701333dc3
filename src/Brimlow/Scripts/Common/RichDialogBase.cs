using Brimlow.Engine;
using Brimlow.Engine.Animation;
using Brimlow.Engine.UI;

namespace Brimlow.Scripts.Common;

/// <summary>
/// A dialog whose own template carries its background and panel, opened by playing the template's tweens
/// forward and closed by playing them backward.
/// </summary>
public abstract class RichDialogBase : MonoBehaviour
{
    /// <summary>The dialog's panel.</summary>
    public GameObject? content;
    protected List<TweenAnimation> _animations = new();
    Task? _closing;

    public virtual bool CloseOnBackgroundClick => true;

    protected override void Awake()
    {
        _animations = GameObject.GetComponentsInChildren<TweenAnimation>(includeInactive: true);
        foreach (var a in Playable()) a.Tween!.Rewind(includeDelay: true);
        if (GetComponent<CanvasGroup>() is { } group) group.Alpha = 0;
        if (content != null) content.Transform.LocalScale = new System.Numerics.Vector2(0.7f);
    }

    IEnumerable<TweenAnimation> Playable() =>
        _animations.Where(a => !a.IsDestroyed && a.IsActiveAndEnabled && a.Tween != null).ToList();

    public virtual async Task PlayOpenAnimationAsync()
    {
        var waits = new List<Task>();
        foreach (var a in Playable())
        {
            waits.Add(ConvertTweenToTask(a.Tween!));
            a.DORestart();
        }
        if (waits.Count > 0) await Task.WhenAll(waits);
    }

    public virtual void OnBackgroundClicked()
    {
        if (CloseOnBackgroundClick) CloseAsync(null).Forget("closing a dialog");
    }

    public virtual async Task PlayCloseAnimationAsync()
    {
        var waits = new List<Task>();
        foreach (var a in Playable())
        {
            waits.Add(a.Tween!.AwaitRewind());
            a.DOPlayBackwards();
        }
        if (waits.Count == 0) return;
        await Task.WhenAll(waits);
        Log.Info("Close animation completed");
    }

    /// <summary>Plays the closing animation, calls <paramref name="onComplete"/>, then destroys the dialog (once).</summary>
    public Task CloseAsync(Action? onComplete)
    {
        if (_closing != null) return _closing;
        return _closing = Run();

        async Task Run()
        {
            await PlayCloseAnimationAsync();
            onComplete?.Invoke();
            GameObject.Destroy(GameObject);
        }
    }

    /// <summary>Completes when the tween completes (or dies); replaces the tween's completion callback.</summary>
    public static Task ConvertTweenToTask(Tween tween)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        tween.OnComplete = () => done.TrySetResult();
        if (!tween.IsComplete || tween.IsPlaying) Relay(tween.AwaitCompletion(), done).Forget("dialog animation");
        return done.Task;

        // Stays on the main thread: a hop through the thread pool could land frames later.
        static async Task Relay(Task completion, TaskCompletionSource target)
        {
            await completion;
            target.TrySetResult();
        }
    }
}

/// <summary>A plain animated dialog with its own template.</summary>
public class RichDialog : RichDialogBase
{
    public const string TemplatePath = "Prefabs/Common/RichDialog";

    public static async Task<RichDialog> Open(RectTransform? parent)
    {
        var template = Resources.LoadTemplate(TemplatePath) ?? throw new InvalidOperationException($"no template {TemplatePath}");
        var dialog = template.Instantiate(parent).GetComponent<RichDialog>()
            ?? throw new InvalidOperationException($"{TemplatePath} has no RichDialog");
        await dialog.PlayOpenAnimationAsync();
        return dialog;
    }
}
