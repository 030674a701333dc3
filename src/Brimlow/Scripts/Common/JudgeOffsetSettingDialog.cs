using System.Globalization;
using Brimlow.Engine;
using Brimlow.Engine.UI;

/// <summary>
/// Shifts the time against which drum hits are judged, in display steps of 3 ms from -20 to 20, stored in
/// the user document. The value moves in whole steps and is shown as the play applies it (the play reads
/// whole steps, dropping any fraction), so what the player sees is what the drum gets.
/// A background tap does nothing: OK saves and closes.
/// </summary>
public sealed class JudgeOffsetSettingDialog : DialogBaseListener
{
    public const string TemplatePath = "Prefabs/Common/JudgeOffsetSettingDialog";
    const int Max = (int)Const.JUDGE_OFFSET_MAX_DISPLAY_NUM;

    public Text? _valueText;
    public SaveStatus? _saveStatus;
    int _value;

    /// <summary>The shown value in display steps.</summary>
    public int Value => _value;

    public override bool OnClickBlocker() => false;

    protected override void Start() => Show(StepsOf(ReadStored()));

    static float ReadStored()
    {
        try
        {
            return UserDataManager.GetInstance(null).GetUserDataValue(UserDataManager.USER_DATA_KEY_JUDGE_TIMING_OFFSET, 0f);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // no player document yet, or a field that is not a number: start from no shift
            Log.Warning("judge timing: " + e.Message + "; showing 0");
            return 0;
        }
    }

    /// <summary>A stored value as whole display steps within range, as the play applies it (fraction dropped).</summary>
    public static int StepsOf(float stored) =>
        float.IsFinite(stored) ? (int)Math.Clamp(MathF.Truncate(stored), -Max, Max) : 0;

    /// <summary>The text of a value in display steps: one decimal, whatever the player's culture.</summary>
    public static string Format(int steps) => ((float)steps).ToString("F1", CultureInfo.InvariantCulture);

    /// <summary>A minus or plus button's step; the sum is kept within -20 … 20.</summary>
    public void OnClickIncrementButton(float incrementNum)
    {
        if (_saveStatus?.IsSaving == true) return;
        Show(Math.Clamp(_value + (int)MathF.Truncate(incrementNum), -Max, Max));
    }

    /// <summary>Saves the shown value, then closes; a failed or stalled write keeps the dialog open and says so.</summary>
    public async Task OnClickOkButton()
    {
        float value = _value;
        var status = _saveStatus ?? throw new InvalidOperationException(TemplatePath + " has no save status");
        if (await status.Run(() => GameServices.Current.PlayerDataWrites.SetUserData(UserDataManager.USER_DATA_KEY_JUDGE_TIMING_OFFSET, value), "the judge timing") && !GameObject.IsDestroyed) Close();
    }

    /// <summary>"保存せずに閉じる": shown once a write has failed or stalled.</summary>
    public void OnClickLeaveButton() => Close();

    void Show(int steps)
    {
        _value = steps;
        if (_valueText != null) _valueText.Value = Format(steps);
    }
}
