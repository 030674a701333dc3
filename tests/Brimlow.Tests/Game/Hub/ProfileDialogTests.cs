/*
 * Drives the hub's age question dialog and name editor through a `HubDialogRig`, then checks what
 * was stored in the user fields, the questionnaire collection and the local preferences. Each test
 * opens its dialog with the local `Open` helper, which waits for the dialog and lets some frames
 * run, then taps or presses by path and polls until the result shows. Reads that expect nothing to
 * have been stored come after a settle or a run, so that a late write would be seen. The failure
 * tests open the dialog first and break the cloud only before OK, so that the save is what fails.
 */
using Brimlow.Engine;
using Brimlow.Prefabs.Select;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Select;
using Brimlow.Scripts.Services;
using Select;

namespace Brimlow.Tests.Game.Hub;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the tests swap shared services and settings.
/// </summary>
[Collection("Settings")]
public class AgeQuestionTests
{
    /// <summary>
    /// Holds set values apart from saved ones, so a test can tell whether `Save` was called. A
    /// value that was only set is readable through `GetInt` but is missing from `Saved`.
    /// </summary>
    sealed class CountingPreferences : ILocalPreferences
    {
        public readonly Dictionary<string, int> Saved = new();
        readonly Dictionary<string, int> _pending = new();
        public int GetInt(string key, int defaultValue) => _pending.TryGetValue(key, out var v) ? v : defaultValue;
        public void SetInt(string key, int value) => _pending[key] = value;
        /// <summary>
        /// Copies the pending values without clearing them, so `GetInt` still finds them after a
        /// save and a second save writes the same values again.
        /// </summary>
        public void Save() { foreach (var (k, v) in _pending) Saved[k] = v; }
    }

    /// <summary>
    /// Waits for the dialog's own `Built` task before handing it over, because the tests index
    /// straight into the chips.
    /// </summary>
    static UserAgeQuestionDialog Open(HubDialogRig rig)
    {
        var dialog = rig.Open<UserAgeQuestionDialog>(UserAgeQuestionDialog.TemplatePath);
        rig.Host.Await(dialog.Built!, realTime: false);
        rig.Host.Frames(3);
        return dialog;
    }

    /// <summary>
    /// Counts the documents in the collection itself, so 0 shows that no answer was sent, whatever
    /// the dialog displays.
    /// </summary>
    int Answers(HubDialogRig rig) => rig.Host.Await(rig.World.Cloud.Database.Collection("userQuestionnaireResults").GetSnapshotAsync()).Count;

    [Fact]
    public void TheAgeChipsAreTheTwentyGroupsAndExclusive()
    {
        using var rig = new HubDialogRig();
        var dialog = Open(rig);
        Assert.Equal(Const.ageRanges, dialog.AgeToggles.Select(t => t.GetText()));
        Assert.Equal(new[] { "男性", "女性", "ひみつ" }, dialog.GenderToggles.Select(t => t.GetText()));
        // Two taps in each group: the second must switch the first off, leaving only index 10 of
        // the ages and index 1 of the genders on.
        rig.Host.Tap(dialog.AgeToggles[3].GameObject);
        rig.Host.Tap(dialog.AgeToggles[10].GameObject);
        rig.Host.Tap(dialog.GenderToggles[0].GameObject);
        rig.Host.Tap(dialog.GenderToggles[1].GameObject);
        Assert.Equal(new[] { 10 }, Enumerable.Range(0, 20).Where(i => dialog.AgeToggles[i].IsOn));
        Assert.Equal(new[] { 1 }, Enumerable.Range(0, 3).Where(i => dialog.GenderToggles[i].IsOn));
    }

    [Fact]
    public void AnIncompleteAnswerIsWarnedAndWritesNothingThenTheWholeAnswerIsKept()
    {
        using var rig = new HubDialogRig();
        var dialog = Open(rig);
        rig.Host.Tap(dialog.AgeToggles[16].GameObject);
        rig.Press(dialog.GameObject, "Buttons/OK");
        rig.World.Settle();
        Assert.True(dialog._warningText!.ActiveSelf);
        Assert.True(rig.DialogOpen);
        Assert.Equal("", rig.UserField(UserDataManager.USER_DATA_KEY_USER_AGE));
        Assert.Equal(0, Answers(rig));

        rig.Host.Tap(dialog.GenderToggles[2].GameObject);
        rig.Press(dialog.GameObject, "Buttons/OK");
        // The gender is polled for but the age is then read at once, so the age must be in place
        // by the time the gender is. The chip at index 16, tapped before the first OK, gives the
        // stored age.
        Assert.True(rig.UserFieldBecomes(UserDataManager.USER_DATA_KEY_USER_GENDER, "ひみつ"));
        Assert.Equal("30代", rig.UserField(UserDataManager.USER_DATA_KEY_USER_AGE));
        Assert.True(rig.Host.RunUntil(() => Answers(rig) == 1, 10, realTime: true));
        var answer = rig.Host.Await(rig.World.Cloud.Database.Collection("userQuestionnaireResults").GetSnapshotAsync()).Documents[0].ToDictionary();
        Assert.Equal(("30代", "ひみつ", rig.World.Uid), ((string)answer["age"]!, (string)answer["gender"]!, (string)answer["userId"]!));
        // `createdAt` is in Unix seconds, with ten minutes allowed either way. A value in
        // milliseconds would be far outside that margin.
        Assert.True(Math.Abs((long)answer["createdAt"]! - DateTimeOffset.UtcNow.ToUnixTimeSeconds()) < 600);
        Assert.True(rig.Host.RunUntil(() => !rig.DialogOpen, 5, realTime: true));
    }

    [Theory]
    [InlineData("gender")]
    [InlineData("age")]
    public void TheWarningGoesAsSoonAsTheAnswerIsComplete(string missing)
    {
        using var rig = new HubDialogRig();
        var dialog = Open(rig);
        // `missing` names the half left out until after OK. For "gender" an age chip is tapped
        // first and a gender chip last; for "age" the order is reversed, so both ways of
        // completing the answer are covered.
        var first = missing == "gender" ? dialog.AgeToggles[5] : dialog.GenderToggles[1];
        var last = missing == "gender" ? dialog.GenderToggles[0] : dialog.AgeToggles[2];
        rig.Host.Tap(first.GameObject);
        rig.Press(dialog.GameObject, "Buttons/OK");
        rig.World.Settle();
        Assert.True(dialog._warningText!.ActiveSelf);

        rig.Host.Tap(last.GameObject);
        Assert.False(dialog._warningText.ActiveSelf);   // before any second OK
        Assert.Equal("", rig.UserField(UserDataManager.USER_DATA_KEY_USER_AGE));
        Assert.True(rig.DialogOpen);
    }

    [Fact]
    public void AFailedSaveIsToldAndThePlayerCanLeave()
    {
        using var rig = new HubDialogRig();
        var dialog = Open(rig);
        rig.Host.Tap(dialog.AgeToggles[0].GameObject);
        rig.Host.Tap(dialog.GenderToggles[0].GameObject);
        rig.World.BreakCloud();
        rig.Press(dialog.GameObject, "Buttons/OK");
        // Leaving is only possible once the status allows it, so the test polls `CanLeave` before
        // it looks for the message and presses the leave button.
        Assert.True(rig.Host.RunUntil(() => dialog._saveStatus!.CanLeave, 5, realTime: true));
        Assert.Equal(SaveStatus.FailedText, dialog._saveStatus!._message!.Value);
        Assert.True(rig.DialogOpen);
        rig.Press(dialog.GameObject, "SaveStatus/Leave/LeaveButton");
        rig.Host.Run(0.5);
        Assert.False(rig.DialogOpen);
    }

    [Fact]
    public void DecliningSavesTheFlagAtOnceAndCloses()
    {
        using var rig = new HubDialogRig();
        var prefs = new CountingPreferences();
        using var services = new ServiceChanges();
        // The replacement goes in before the dialog opens, so the flag written on Cancel lands in
        // `prefs`.
        services.Change(s => s with { LocalPreferences = prefs });
        var dialog = Open(rig);
        rig.TapBackground();
        Assert.True(rig.DialogOpen);         // the background never closes it
        rig.Press(dialog.GameObject, "Buttons/Cancel");
        rig.Host.Run(0.5);
        Assert.False(rig.DialogOpen);
        // Reads `Saved`, not the pending values: if the dialog set the flag without calling
        // `Save`, this lookup would throw for the missing key.
        Assert.Equal(1, prefs.Saved[UserDataManager.USER_DATA_KEY_USER_AGE_ANSWER_CANCELED]);
        Assert.Equal("", rig.UserField(UserDataManager.USER_DATA_KEY_USER_AGE));
    }
}

[Collection("Settings")]
public class UserNameTests
{
    const string Key = UserDataManager.USER_DATA_KEY_USER_NAME;

    static UserNameEditDialog Open(HubDialogRig rig)
    {
        var dialog = rig.Host.Await(SelectScene.OpenNameEditor(rig.Canvas.Transform), realTime: false);
        rig.Host.Frames(15);
        return dialog;
    }

    // typed -> stored
    [Theory]
    [InlineData("たいこマスター", "たいこマスター")]
    [InlineData("  たいこ　", "たいこ")]             // half- and full-width spaces trimmed
    [InlineData("ドン\nカツ", "ドンカツ")]            // control characters dropped
    [InlineData("", "ななしさん")]                     // a blank name keeps the old one
    [InlineData("　 　", "ななしさん")]
    public void OkStoresTheTrimmedNameOrKeepsTheOldOne(string typed, string stored)
    {
        using var rig = new HubDialogRig();
        var dialog = Open(rig);
        // Pins the starting name, which the blank-input cases then expect to find still stored.
        Assert.Equal("ななしさん", dialog._userNameInput!.Text);
        dialog._userNameInput.Text = typed;
        rig.Press(dialog.GameObject, "Buttons/OK");
        Assert.True(rig.Host.RunUntil(() => !rig.DialogOpen, 5, realTime: true));
        Assert.True(rig.UserFieldBecomes(Key, stored), "stored " + rig.UserField(Key));
    }

    [Fact]
    public void ALongNameIsCutToWhatTheNameLabelShows()
    {
        // Forty characters, chosen to be wider than the label so that `Fit` has to cut.
        string longName = string.Concat(Enumerable.Repeat("ドン", 20));
        string fitted = UserNameEditDialog.Fit(longName, UserNameTemplate.NameWidth, UserNameTemplate.NameFontSize);
        Assert.StartsWith(fitted, longName);
        Assert.True(Fonts.Measure(fitted, UserNameTemplate.NameFontSize).X <= UserNameTemplate.NameWidth);
        // Together with the check above this proves the cut is the longest possible: the fitted
        // text is within the width, and one more character goes over it. The range needs `fitted`
        // to be shorter than `longName`.
        Assert.True(Fonts.Measure(longName[..(fitted.Length + 1)], UserNameTemplate.NameFontSize).X > UserNameTemplate.NameWidth);
        Assert.Equal("たいこ", Select.UserNameEditDialog.Fit("たいこ", UserNameTemplate.NameWidth, UserNameTemplate.NameFontSize));
    }

    [Fact]
    public void ANewNameReachesEveryNameLabel()
    {
        using var rig = new HubDialogRig();
        // Both labels are set up before the rename, so they have to pick up the new name while
        // already on screen instead of reading it at creation.
        var labels = Enumerable.Range(0, 2).Select(_ =>
        {
            var label = rig.Host.Await(Velmor.Utils.InstantiatePrefab(UserName.TemplatePath, rig.Canvas.Transform), realTime: false)
                .GetComponent<UserName>()!;
            label.Setup("3");
            return label;
        }).ToArray();
        Assert.All(labels, l => Assert.Equal("ななしさん", l._userNameText!.Value));
        var dialog = Open(rig);
        dialog._userNameInput!.Text = "ばち名人";
        rig.Press(dialog.GameObject, "Buttons/OK");
        Assert.True(rig.Host.RunUntil(() => labels.All(l => l._userNameText!.Value == "ばち名人"), 10, realTime: true));
    }

    [Fact]
    public void ABackgroundTapClosesWithoutSaving()
    {
        using var rig = new HubDialogRig();
        var dialog = Open(rig);
        dialog._userNameInput!.Text = "べつの名前";
        rig.TapBackground();
        Assert.False(rig.DialogOpen);
        // Settling before the read gives a write started by the close time to appear, so the
        // unchanged name means something.
        rig.World.Settle();
        Assert.Equal("ななしさん", rig.UserField(Key));
    }

    [Fact]
    public void AFailedWriteIsToldKeepsTheTextAndLetsThePlayerLeave()
    {
        using var rig = new HubDialogRig();
        var dialog = Open(rig);
        dialog._userNameInput!.Text = "ばち名人";
        rig.World.BreakCloud();
        rig.Press(dialog.GameObject, "Buttons/OK");
        Assert.True(rig.Host.RunUntil(() => dialog._saveStatus!.CanLeave, 5, realTime: true));
        Assert.Equal(SaveStatus.FailedText, dialog._saveStatus!._message!.Value);
        Assert.True(rig.DialogOpen);
        // The typed name must survive the failure, so the player does not have to enter it again.
        Assert.Equal("ばち名人", dialog._userNameInput.Text);
        rig.Press(dialog.GameObject, "SaveStatus/Leave/LeaveButton");
        rig.Host.Run(0.5);
        Assert.False(rig.DialogOpen);
    }
}
