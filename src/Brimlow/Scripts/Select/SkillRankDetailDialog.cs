using Brimlow.Scripts.Common;

namespace Brimlow.Scripts.Select;

/// <summary>The explanation of skill ranks; its text is the template's own.</summary>
public class SkillRankDetailDialog : DialogBaseListener
{
    public const string TemplatePath = "Prefabs/Select/SkillRankDetailDialog";

    public override bool OnClickBlocker() => true;

    public void OnClickOkButton() => Close();
}
