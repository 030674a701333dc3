using System.Globalization;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Services;

namespace Brimlow.Scripts.Common;

/// <summary>
/// Shifts the time against which drum hits are judged, in display units of 3 ms from -20 to 20, stored in
/// the user document. The value lives in its one-decimal text: every step and the save read the text back, so
/// the stored value is the shown value (a stored 1.24 shows and saves as 1.2; the play drops the fraction).
/// A background tap does nothing: OK saves and closes.
/// </summary>
public sealed class JudgeOffsetSettingDialog : DialogBaseListener
{
    public const string TemplatePath = "Prefabs/Common/JudgeOffsetSettingDialog";
    const float Max = Const.JUDGE_OFFSET_MAX_DISPLAY_NUM;

    public Text? _valueText;
    public SaveStatus? _saveStatus;
    float _value;

    /// <summary>The shown value in display units, as its text reads.</summary>
    public float Value => _value;

    public override bool OnClickBlocker() => false;

    protected override void Start() => Show(ReadStored());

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

    /// <summary>The text of a value: within range, one decimal, whatever the player's culture.</summary>
    public static string Format(float value) =>
        (float.IsFinite(value) ? Math.Clamp(value, -Max, Max) : 0f).ToString("F1", CultureInfo.InvariantCulture);

    /// <summary>A minus or plus button's step; the sum is kept within -20 … 20.</summary>
    public void OnClickIncrementButton(float incrementNum)
    {
        if (_saveStatus?.IsSaving == true) return;
        Show(_value + incrementNum);
    }

    /// <summary>Saves the shown value, then closes; a failed or stalled write keeps the dialog open and says so.</summary>
    public async Task OnClickOkButton()
    {
        // the number the text reads: a float widened for the document would store 1.2 as 1.2000000476837158
        double value = double.Parse(Format(_value), CultureInfo.InvariantCulture);
        var status = _saveStatus ?? throw new InvalidOperationException(TemplatePath + " has no save status");
        if (await status.Run(() => GameServices.Current.PlayerDataWrites.SetUserData(UserDataManager.USER_DATA_KEY_JUDGE_TIMING_OFFSET, value), "the judge timing") && !GameObject.IsDestroyed) Close();
    }

    /// <summary>"保存せずに閉じる": shown once a write has failed or stalled.</summary>
    public void OnClickLeaveButton() => Close();

    void Show(float value)
    {
        string text = Format(value);
        if (text == "-0.0") text = "0.0";   // a small negative rounds to no shift, not to a signed zero
        // the value is what its text says, so a step or a save never carries a hidden fraction
        _value = float.Parse(text, CultureInfo.InvariantCulture);
        if (_valueText != null) _valueText.Value = text;
    }
}
