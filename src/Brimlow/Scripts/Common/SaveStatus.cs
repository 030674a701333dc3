using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Scripts.Common;

/// <summary>
/// The line under a dialog that saves to the player's data before it closes. While a write runs the dialog's
/// buttons wait; a failed write, or one still running after <see cref="StallMs"/>, is told to the player and
/// the way out without saving appears, so no dialog can trap the player behind the network.
/// </summary>
public sealed class SaveStatus : MonoBehaviour
{
    public const int StallMs = 8000;
    public const string SavingText = "保存しています…";
    // the write goes to this device's own store: the text does not send the player to the network
    public const string StalledText = "保存に時間がかかっています。\nこのまま待つか、保存せずに閉じてください。";
    public const string FailedText = "保存できませんでした。\nもう一度お試しください。";

    public Text? _message;
    /// <summary>"保存せずに閉じる": hidden until a write has failed or stalled.</summary>
    public GameObject? _leaveButton;
    /// <summary>Buttons that must not start a second write while one runs.</summary>
    public List<Selectable> _buttons = new();

    public bool IsSaving { get; private set; }
    public bool CanLeave => _leaveButton?.ActiveSelf ?? false;

    /// <summary>
    /// Runs the write (one at a time) and answers whether it succeeded; a failure is logged and shown, never
    /// thrown. The caller checks that its dialog still stands before it acts on the answer.
    /// </summary>
    public async Task<bool> Run(Func<Task> write, string what)
    {
        if (IsSaving) return false;
        IsSaving = true;
        SetButtons(false);
        Show(SavingText, leave: CanLeave);
        try
        {
            Task task;
            try { task = write(); }
            catch (Exception e) { task = Task.FromException(e); }
            double stallAt = Time.RealtimeSinceStartup + StallMs / 1000.0;
            await EngineTask.WaitUntil(() => task.IsCompleted || Time.RealtimeSinceStartup >= stallAt);
            if (!task.IsCompleted && !GameObject.IsDestroyed) Show(StalledText, leave: true);
            await task;
            if (!GameObject.IsDestroyed) Show(null, leave: false);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"{what} was not saved: {e.Message}");
            if (!GameObject.IsDestroyed) Show(FailedTextFor(e), leave: true);
            return false;
        }
        finally
        {
            IsSaving = false;
            if (!GameObject.IsDestroyed) SetButtons(true);
        }
    }

    /// <summary>The failure line: a full disk says so, any other failure asks for another try.</summary>
    internal static string FailedTextFor(Exception e) =>
        Brimlow.Services.Cloud.CloudStoreException.FaultOf(e) == Brimlow.Services.Cloud.CloudStoreFault.DiskFull ? LocalSaveFailure.DiskFullText : FailedText;

    void Show(string? message, bool leave)
    {
        if (_message != null)
        {
            _message.Value = message ?? "";
            _message.GameObject.SetActive(message != null);
        }
        _leaveButton?.SetActive(leave);
    }

    void SetButtons(bool interactable)
    {
        foreach (var b in _buttons) b.Interactable = interactable;
    }
}
