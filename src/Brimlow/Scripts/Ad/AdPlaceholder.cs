using System.Globalization;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Services.Ads;

namespace Velmor;

/// <summary>
/// The desktop's drawing of a full-screen ad: a modal placeholder above everything that takes every tap, says
/// that it is no real ad, counts down and offers its close button. The app's audio pauses while it is up.
/// </summary>
public class AdPlaceholder : MonoBehaviour
{
    public const string TemplatePath = "Prefabs/Ad/AdPlaceholder";
    public const int SortingOrder = 30000;

    public Text? _countdown;
    public Text? _closeLabel;
    Presentation? _presentation;

    /// <summary>Draws every presentation of <paramref name="sdk"/> and pauses the native audio around it.</summary>
    public static void Install(MobileAds sdk)
    {
        sdk.PresentationStarted -= Show;   // once per SDK, however often the templates are registered
        sdk.PresentationStarted += Show;
        sdk.AppAudioPause = PauseAudio;
    }

    static void PauseAudio(bool paused)
    {
        try
        {
            if (paused) Native.NativeAudioEngine.Pause();
            else Native.NativeAudioEngine.Resume();
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Log.Warning("audio not paused around the ad: " + e.Message);
        }
    }

    static void Show(Presentation presentation)
    {
        var template = Resources.LoadTemplate(TemplatePath);
        if (template == null)
        {
            Log.Warning("no ad placeholder template; the ad is closed at once");
            presentation.Close();
            return;
        }
        var overlay = template.Instantiate().GetComponent<AdPlaceholder>()!;
        overlay.Setup(presentation);
    }

    public void Setup(Presentation presentation)
    {
        _presentation = presentation;
        presentation.Closed += () => { if (!IsDestroyed) GameObject.Destroy(GameObject); };
        Refresh();
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        var p = _presentation;
        if (p == null) return;
        int seconds = (int)Math.Ceiling(p.Remaining.TotalSeconds - 1e-6);
        string left = seconds.ToString(CultureInfo.InvariantCulture);
        if (_countdown != null)
            _countdown.Value = p.IsRewarded
                ? (p.CountdownFinished ? "報酬を獲得しました" : $"報酬まで あと {left} 秒")
                : (p.CountdownFinished ? "広告は終了しました" : $"あと {left} 秒");
        if (_closeLabel != null)
            _closeLabel.Value = p.IsRewarded && !p.CountdownFinished ? "閉じる（報酬なし）" : "閉じる";
    }

    public void OnClickClose() => _presentation?.Close();

    // the dark background takes taps that land outside the panel; they do nothing
    public void OnClickBackground() { }
}
