using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Services;

namespace Brimlow.Scripts.Select;

/// <summary>The sibling app's promotion: its button opens the attribution tracker link that installs it.</summary>
public class PellmoraAdDialog : DialogBaseListener
{
    public const string TemplatePath = "Prefabs/Select/PellmoraAdDialog";

    public void OnGetPellmora() => HubLinks.Open(GameSettings.Current.SiblingAppTrackerLink, this);

    public override bool OnClickBlocker() => true;
}

/// <summary>A banner button of the sibling app; nothing sets its action.</summary>
public class PellmoraBannerAds : MonoBehaviour
{
    public Action? OpenAppAdsDialog { get; set; }

    public void OnClickBannerAds() => OpenAppAdsDialog?.Invoke();
}
