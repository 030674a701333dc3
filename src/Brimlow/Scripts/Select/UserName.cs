using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;

namespace Select;

/// <summary>The player's name with a skill-rank mark; the name follows the user document while the label lives.</summary>
public class UserName : MonoBehaviour
{
    public const string TemplatePath = "Prefabs/Select/UserName";

    public Text? _userNameText;
    public Image? _skillMark;
    Action? _onUpdate;

    /// <summary>Shows the mark "SkillMarks/{userSkillRank}" (none when there is no such picture) and starts following the name.</summary>
    public void Setup(string userSkillRank)
    {
        _onUpdate ??= OnUpdateUserData;
        UserDataManager.GetInstance(null).SubscribeUserDataUpdate(_onUpdate);
        if (_skillMark == null) return;
        var mark = Velmor.Utils.GetSpriteSkillMark(userSkillRank);
        _skillMark.Sprite = mark;
        _skillMark.Enabled = mark != null;
    }

    public void OnUpdateUserData()
    {
        if (IsDestroyed || _userNameText == null) return;
        _userNameText.Value = UserDataManager.GetInstance(null).GetUserData()?.userName ?? "";
    }

    protected override void OnDestroy()
    {
        if (_onUpdate != null) UserDataManager.GetInstance(null).UnsubscribeUserDataUpdateListener(_onUpdate);
    }
}
