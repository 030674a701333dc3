/*
 * Shows a rise in rank as two mark sprites, each looked up by its rank number written as
 * culture-independent text. Setup fills the images that are wired and skips a missing one, and the
 * OK button closes the dialog through its base class.
 */
using System.Globalization;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;

namespace Brimlow.Scripts.Game;

/// <summary>The notice that the player's skill rank rose: the marks of the rank before and after.</summary>
public class SkillRankUpDialog : DialogBaseListener
{
    public const string TemplatePath = "Prefabs/Game/SkillRankUpDialog";

    public Image? _preSkillRankMark;
    public Image? _nextSkillRankMark;

    public void Setup(int preSkillRank, int nextSkillRank)
    {
        if (_preSkillRankMark != null)
            _preSkillRankMark.Sprite = Velmor.Utils.GetSpriteSkillMark(preSkillRank.ToString(CultureInfo.InvariantCulture));
        if (_nextSkillRankMark != null)
            _nextSkillRankMark.Sprite = Velmor.Utils.GetSpriteSkillMark(nextSkillRank.ToString(CultureInfo.InvariantCulture));
    }

    public void OnClickOk() => Close();
    public override bool OnClickBlocker() => true;
}
