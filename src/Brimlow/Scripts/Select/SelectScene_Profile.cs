using Brimlow.Engine;

// The hub's openers of the profile: the name editor that my page asks for.
public partial class SelectScene
{
    partial void OpenUserNameEditDialogCore() => OpenNameEditor(Transform).Forget("name editor");

    /// <summary>Opens the name editor with the current name; its OK writes "userName", which every name label then shows.</summary>
    public static Task<Select.UserNameEditDialog> OpenNameEditor(RectTransform parent)
    {
        var store = UserDataManager.GetInstance(null);
        string current = store.GetUserData()?.userName ?? "";
        return Select.UserNameEditDialog.Open(parent, current, name => store.SetUserData(UserDataManager.USER_DATA_KEY_USER_NAME, name));
    }
}
