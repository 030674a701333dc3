/*
 * Fills in the reward line on start and leaves the ad itself to whoever opened the dialog, through
 * a callback that runs before the dialog closes; with no callback set, a press only closes it.
 */
using System.Globalization;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;

namespace Brimlow.Scripts.Select;

/// <summary>Offers a rewarded ad; the watch button runs <see cref="ClickRewardedAdButton"/> and closes.</summary>
public class RewardedAdDialog : DialogBaseListener
{
    public const string TemplatePath = "Prefabs/Select/RewardedAdDialog";

    public Text? _rewardText;
    public Action? ClickRewardedAdButton { get; set; }

    protected override void Start()
    {
        if (_rewardText != null) _rewardText.Value = string.Format(CultureInfo.InvariantCulture, "報酬が{0}つ", 2);
    }

    public void OnRewardedAdButton()
    {
        ClickRewardedAdButton?.Invoke();
        Close();
    }

    public override bool OnClickBlocker() => true;
}
