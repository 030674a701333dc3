using System.Globalization;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;

namespace Brimlow.Scripts.Select;

/// <summary>Counts 3, 2, 1, 0 before a rewarded interstitial starts; skipping ends it early. Nothing opens it.</summary>
public class RewardedInterstitialAdDialog : DialogBaseListener
{
    public enum Result { Start = 0, Skip = 1 }

    public Text? _count;
    float _countDown = 4.0f;
    int _shown = int.MinValue;
    bool _ended;

    public Action<Result>? OnEnd { get; set; }

    protected override void Update()
    {
        if (_countDown < 0) return;
        _countDown -= Time.DeltaTime;
        if (_countDown < 0)
        {
            End(Result.Start);
            return;
        }
        int seconds = (int)Math.Floor(_countDown);
        if (seconds != _shown && seconds >= 0)
        {
            _shown = seconds;
            if (_count != null) _count.Value = seconds.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void OnSkipButton() => End(Result.Skip);

    // one ending only, even when skip and the countdown's end meet
    void End(Result result)
    {
        if (_ended) return;
        _ended = true;
        OnEnd?.Invoke(result);
        Close();
    }

    public override bool OnClickBlocker() => false;
}
