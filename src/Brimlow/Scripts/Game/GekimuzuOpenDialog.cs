using Brimlow.Engine;
using Brimlow.Engine.Animation;
using Brimlow.Scripts.Common;

namespace Brimlow.Scripts.Game;

/// <summary>The notice that the song's hardest difficulty has opened.</summary>
public class GekimuzuOpenDialog : DialogBaseListener
{
    public const string TemplatePath = "Prefabs/Game/GekimuzuOpenDialog";

    public void OnClickOk() => Close();
    public override bool OnClickBlocker() => true;
}

/// <summary>The mission-card clear overlay: a rosette; the first tap removes it, then runs the close action.</summary>
public class MissionCardClearDialog : MonoBehaviour
{
    public const string TemplatePath = "Prefabs/Game/MissionCardClearDialog";

    public GameObject? _rosette;
    public Action? OnClose;
    bool _closed;

    protected override void Start() => _rosette?.GetComponent<Animator>()?.Play("Rosette");

    public void OnClickBackGround()
    {
        if (_closed) return;
        _closed = true;
        GameObject.Destroy(GameObject);
        OnClose?.Invoke();
    }
}

/// <summary>A restart question after a failed challenge; nothing opens it.</summary>
public class SSChallengeMissDialog : DialogBaseListener
{
    public Action? ClickRestartButton;

    public void OnClickRestartButton()
    {
        ClickRestartButton?.Invoke();
        Close();
    }

    public override bool OnClickBlocker() => false;
}
