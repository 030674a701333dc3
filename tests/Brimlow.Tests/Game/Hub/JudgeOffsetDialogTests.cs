/*
 * Drives the judge offset dialog through a headless hub rig: a value is stored, the dialog is
 * opened, buttons are pressed by their path, and the shown text and the stored user field are
 * compared. The theory covers rounding, stepping and clamping, and the remaining tests cover a
 * background tap, a write that fails and a write that never ends. Both write tests replace the
 * working save path only after the dialog is open, then leave through the button of its save
 * status.
 */
using System.Globalization;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;

namespace Brimlow.Tests.Game.Hub;

[Collection("Settings")]
public class JudgeOffsetDialogTests
{
    const string Key = UserDataManager.USER_DATA_KEY_JUDGE_TIMING_OFFSET;

    // stored value, presses (+n / -n), shown after the presses, stored after OK
    [Theory]
    [InlineData(0.0, 0, "0.0", "0")]
    [InlineData(1.24, 0, "1.2", "1.2")]          // one decimal: the shown value is the stored value
    [InlineData(-1.7, 0, "-1.7", "-1.7")]
    [InlineData(1.24, 2, "3.2", "3.2")]
    [InlineData(-0.04, 0, "0.0", "0")]           // rounds to no shift, without a sign
    [InlineData(20.0, 1, "20.0", "20")]          // clamped at the top
    [InlineData(19.5, 1, "20.0", "20")]
    [InlineData(-20.0, -1, "-20.0", "-20")]      // and at the bottom
    [InlineData(35.0, 0, "20.0", "20")]          // an out-of-range stored value is brought into range
    [InlineData(-19.0, -5, "-20.0", "-20")]
    public void StepsAreClampedAndTheShownOneDecimalValueIsTheStoredOne(double stored, int presses, string shown, string saved)
    {
        var culture = CultureInfo.CurrentCulture;
        // The old culture is put back in the finally block, so a failing assertion cannot leave
        // German number formats behind for later tests.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // a decimal comma must not leak into the text
        try
        {
            using var rig = new HubDialogRig();
            // Stored before the dialog opens, because the first shown value has to come from it.
            rig.World.SetUser(Key, stored);
            var dialog = rig.Open<JudgeOffsetSettingDialog>(JudgeOffsetSettingDialog.TemplatePath);
            // The sign picks the button and the magnitude the number of presses; zero presses test
            // the opening value alone. One press moves by 1.0, so 1.24 with two presses shows 3.2.
            for (int i = 0; i < Math.Abs(presses); i++) rig.Press(dialog.GameObject, presses > 0 ? "Stepper/Plus" : "Stepper/Minus");
            Assert.Equal(shown, HubDialogRig.TextOf(dialog.GameObject, "Stepper/Value"));
            // The property must hold the rounded number too, not just the text: 1.24 has to read
            // back as 1.2.
            Assert.Equal(float.Parse(shown, CultureInfo.InvariantCulture), dialog.Value);

            rig.Press(dialog.GameObject, "Buttons/OK");
            // The stored text drops a trailing zero, so "20.0" on screen is "20" here. The message
            // gives the value found if the wait runs out.
            Assert.True(rig.UserFieldBecomes(Key, saved), "stored " + rig.UserField(Key));
            Assert.True(rig.Host.RunUntil(() => !rig.DialogOpen, 5, realTime: true));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void TheBackgroundNeverClosesIt()
    {
        using var rig = new HubDialogRig();
        rig.Open<JudgeOffsetSettingDialog>(JudgeOffsetSettingDialog.TemplatePath);
        rig.TapBackground();
        Assert.True(rig.DialogOpen);
    }

    [Fact]
    public void AFailedWriteIsToldKeepsTheValueAndLetsThePlayerLeave()
    {
        using var rig = new HubDialogRig();
        var dialog = rig.Open<JudgeOffsetSettingDialog>(JudgeOffsetSettingDialog.TemplatePath);
        rig.Press(dialog.GameObject, "Stepper/Plus");
        // Broken only after the step to 1.0, so the failing write is the one that OK starts.
        rig.World.BreakCloud();
        rig.Press(dialog.GameObject, "Buttons/OK");
        Assert.True(rig.Host.RunUntil(() => dialog._saveStatus!.CanLeave, 5, realTime: true));

        Assert.True(rig.DialogOpen);
        Assert.Equal(SaveStatus.FailedText, dialog._saveStatus!._message!.Value);
        Assert.Equal("1.0", dialog._valueText!.Value);
        // The button has to be usable again after the failure, with the stepped value still in
        // place for the next try.
        Assert.True(dialog.GameObject.Find("Buttons/OK")!.GetComponent<Button>()!.Interactable); // OK again tries again
        rig.Press(dialog.GameObject, "SaveStatus/Leave/LeaveButton");
        rig.Host.Run(0.5);
        Assert.False(rig.DialogOpen);
    }

    [Fact]
    public void AStalledWriteIsToldAfterAWhileAndThePlayerCanLeaveWithoutIt()
    {
        using var rig = new HubDialogRig();
        var dialog = rig.Open<JudgeOffsetSettingDialog>(JudgeOffsetSettingDialog.TemplatePath);
        // A task that ends only when the test says so, which holds the write open for as long as
        // needed.
        var never = new TaskCompletionSource();
        int writes = 0;
        using var services = new ServiceChanges();
        // Swapped in after the dialog has opened, so the count below also requires OK to use the
        // service in force at the press. The counter rises once per write asked for.
        services.Change(s => s with { PlayerDataWrites = new ScriptedWrites((_, _) => { writes++; return never.Task; }) });
        rig.Press(dialog.GameObject, "Buttons/OK");
        Assert.Equal(SaveStatus.SavingText, dialog._saveStatus!._message!.Value);
        Assert.False(dialog._saveStatus.CanLeave);
        rig.Press(dialog.GameObject, "Buttons/OK"); // waits: no second write
        Assert.Equal(1, writes);

        // The limit is in milliseconds and the rig runs in seconds; the extra half second carries
        // the clock past it.
        rig.Host.Run(SaveStatus.StallMs / 1000.0 + 0.5);
        Assert.True(rig.Host.RunUntil(() => dialog._saveStatus.CanLeave, 2, realTime: true));
        Assert.Equal(SaveStatus.StalledText, dialog._saveStatus._message.Value);
        rig.Press(dialog.GameObject, "SaveStatus/Leave/LeaveButton");
        rig.Host.Run(0.5);
        Assert.False(rig.DialogOpen);
        never.SetResult(); // the write lands after all: nothing is left to touch
        // A few frames let whatever awaited the write resume, so an exception from touching the
        // closed dialog has a chance to surface.
        rig.Host.Frames(3);
    }
}
