using Brimlow.Engine;

// The hub's openers around my page: the page itself, and the skill-rank explanation it asks for.
public partial class SelectScene
{
    /// <summary>Starts the switch to a tab without waiting (the tab bar's business).</summary>
    partial void StartTabSwitch(Const.TabBarTag tab);

    /// <summary>The hub's name editor, which my page asks for (the profile's business).</summary>
    partial void OpenUserNameEditDialogCore();

    /// <summary>The my-page button.</summary>
    public void OnClickMyPageButton() =>
        OpenMyPage(Transform, OpenUserNameEditDialog, () => StartTabSwitch(Const.TabBarTag.SkillTarget), OpenSkillRankDetailDialog)
            .Forget("my page");

    public void OpenUserNameEditDialog() => OpenUserNameEditDialogCore();

    public void OpenSkillRankDetailDialog() =>
        Velmor.Utils.OpenDialog(SkillRankDetailDialog.TemplatePath, Transform).Forget("skill-rank explanation");

    /// <summary>
    /// Opens my page under <paramref name="parent"/> over every song of the catalogue, with the player's skill now;
    /// completes once the page is filled.
    /// </summary>
    public static async Task<MyPageDialog> OpenMyPage(RectTransform parent, Action onClickNameEditButton,
        Action onClickViewSkillTargetSongs, Action onClickViewSkillRankDetail)
    {
        var content = await Velmor.Utils.OpenDialog(MyPageDialog.TemplatePath, parent);
        var dialog = content.GetComponent<MyPageDialog>()
            ?? throw new InvalidOperationException($"{MyPageDialog.TemplatePath} has no MyPageDialog");
        var masterData = MasterData.GetInstance();
        float userSkill = UserDataManager.GetInstance(null).GetUserSkill(Velmor.Utils.DeviceLocalNow());
        await dialog.Setup(masterData.songs.ToArray(), masterData, onClickNameEditButton, onClickViewSkillTargetSongs,
            onClickViewSkillRankDetail, userSkill);
        return dialog;
    }
}
