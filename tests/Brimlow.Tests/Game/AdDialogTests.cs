/*
 * Checks the ad, tracking and promotion dialogs and the placeholder ad by opening them in a
 * headless scene and driving them with taps, direct calls and simulated time. The constructor
 * starts a scene on the rig's host and keeps its canvas, under which the dialogs open. Opening is
 * asynchronous, so Await hands the task to the host first; Run or Watch then moves time on, and
 * the tests look at callbacks, labels and whether the object is destroyed.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Select;
using Brimlow.Scripts.Services;
using Velmor;

namespace Brimlow.Tests.Game;

[Collection("Engine")]
public sealed class AdDialogTests : IDisposable
{
    readonly AdTestRig _rig = new();
    readonly GameObject _canvas;

    public AdDialogTests()
    {
        _canvas = DialogTests.StartScene(_rig.Host);
    }

    public void Dispose() => _rig.Dispose();

    T Await<T>(Task<T> task) => _rig.Host.Await(task, 5, realTime: false);

    [Fact]
    public void TheInterstitialNoticeClosesItselfAfterTwoSecondsThenRunsItsAction()
    {
        int closed = 0;
        var dialog = Await(InterstitialAdDialog.Open(_canvas.Transform, () => closed++));
        // The blocker press is refused, and the count staying at 0 below shows that it does not
        // run the action early either.
        Assert.False(dialog.OnClickBlocker());
        // 1.9 seconds falls just short of the delay and the next 0.2 goes just past it, which pins
        // the two seconds without relying on an exact frame.
        _rig.Run(1.9);
        Assert.Equal(0, closed);
        _rig.Run(0.2);
        Assert.Equal(1, closed);
        // The action has already run by now; the extra second leaves time for the closing dialog
        // to be destroyed.
        _rig.Run(1);
        Assert.True(dialog.IsDestroyed);
    }

    [Fact]
    public void TheRewardedOfferShowsTwoRewardsAndItsButtonStartsTheAdAndCloses()
    {
        var content = Await(Velmor.Utils.OpenDialog(RewardedAdDialog.TemplatePath, _canvas.Transform));
        var dialog = content.GetComponent<RewardedAdDialog>()!;
        int clicks = 0;
        dialog.ClickRewardedAdButton = () => clicks++;
        _rig.Host.Step();
        Assert.Equal("報酬が2つ", dialog._rewardText!.Value);
        Assert.True(dialog.OnClickBlocker());
        _rig.Host.Tap(content.Find("Watch")!);
        Assert.Equal(1, clicks);
        _rig.Run(1);
        Assert.True(dialog.IsDestroyed);
    }

    [Theory]
    [InlineData(false, "3,2,1,0", RewardedInterstitialAdDialog.Result.Start)]
    [InlineData(true, "3,2", RewardedInterstitialAdDialog.Result.Skip)]
    public void TheRewardedInterstitialCountdownCountsThreeToZeroOrIsSkipped(bool skip, string counted, RewardedInterstitialAdDialog.Result result)
    {
        // The rewarded offer is opened only for its frame: the dialog under test becomes a sibling
        // of its content, below the same parent.
        var frame = Await(Velmor.Utils.OpenDialog(RewardedAdDialog.TemplatePath, _canvas.Transform));
        // no template names this dialog: put one on a plain object inside a dialog frame
        var go = new GameObject("RewardedInterstitialAdDialog", frame.Transform.Parent);
        var count = new GameObject("Count", go.Transform).AddComponent<Text>();
        var dialog = go.AddComponent<RewardedInterstitialAdDialog>();
        dialog._count = count;
        var seen = new List<string>();
        var ends = new List<RewardedInterstitialAdDialog.Result>();
        dialog.OnEnd = ends.Add;
        // At most 120 steps of 0.05 seconds, six in all, so a countdown that never ends fails the
        // checks below instead of looping forever.
        for (int i = 0; i < 120 && ends.Count == 0; i++)
        {
            _rig.Host.Step(0.05);
            // Notes a value only when it differs from the last one, so the many frames that show 3
            // give a single entry.
            if (seen.Count == 0 || seen[^1] != count.Value) seen.Add(count.Value);
            // Skipping as soon as 2 appears ends the dialog before 1 is shown, hence the expected
            // "3,2".
            if (skip && count.Value == "2") dialog.OnSkipButton();
        }
        dialog.OnSkipButton();   // after the end: nothing more
        Assert.Equal(counted, string.Join(",", seen.Where(v => v != "")));
        Assert.Equal(new[] { result }, ends);
    }

    [Fact]
    public void TheSampleOpensTheTrackingDialogWhichOnlyItsButtonCloses()
    {
        var sample = new GameObject("Sample", _canvas.Transform);
        sample.Transform.Stretch();
        var buttonObject = new GameObject("Button", sample.Transform);
        buttonObject.Transform.Place(new Vector2(0.5f), new Vector2(200, 100));
        buttonObject.AddComponent<Image>();
        var scene = sample.AddComponent<SampleScene>();
        scene.button = buttonObject.AddComponent<Button>();
        _rig.Host.Step();
        scene.button.Press();
        _rig.Run(1);
        Assert.Contains("Button clicked", _rig.LogLines);
        var dialog = sample.GetComponentInChildren<TrackingRequestDialog>()!;
        // The dialog must still exist a full second after a background click, and goes only once
        // OnTapAccept has completed.
        dialog.OnBackgroundClicked();
        _rig.Run(1);
        Assert.False(dialog.IsDestroyed);
        _rig.Host.Await(dialog.OnTapAccept(), 5, realTime: false);
        _rig.Host.Step();
        Assert.True(dialog.IsDestroyed);
        Assert.Contains("Dialog closed", _rig.LogLines);
    }

    [Fact]
    public void ThePromotionOpensTheTrackerLinkFromSettings()
    {
        // The list is static and may hold links opened by earlier tests, so it is emptied before
        // the exact comparison.
        Application.OpenedUrls.Clear();
        var content = Await(Velmor.Utils.OpenDialog(PellmoraAdDialog.TemplatePath, _canvas.Transform));
        content.GetComponent<PellmoraAdDialog>()!.OnGetPellmora();
        Assert.Equal(new[] { GameSettings.Current.SiblingAppTrackerLink }, Application.OpenedUrls);
    }

    [Fact]
    public void ThePlaceholderTakesEveryTapCountsDownAndAnEarlyCloseGrantsNothing()
    {
        var audio = new List<bool>();
        AdPlaceholder.Install(_rig.Sdk);
        // Set after Install, so that this list receives the calls: true when the ad opens, false
        // when it closes.
        _rig.Sdk.AppAudioPause = audio.Add;   // the hook, observed
        int beneath = 0;
        // A full-screen button under the ad counts the taps that get through: none while the ad is
        // up, one after it has gone.
        var under = new GameObject("Under", _canvas.Transform);
        under.Transform.Stretch();
        under.AddComponent<Image>();
        under.AddComponent<Button>().OnClick.AddListener(() => beneath++);

        var ad = new AdMobRewardedAd();
        var rewards = new List<int>();
        ad.OnRewarded = (_, n) => rewards.Add(n);
        ad.Initialize();
        _rig.Host.Step();
        ad.Open();
        // The extra 0.05 puts the clock just past a second mark, so the countdown is not read on
        // the edge between two values.
        _rig.Watch(2.05);
        // The placeholder is a root object of the scene and not a child of the canvas, so it is
        // looked for among the roots.
        var overlay = Assert.Single(SceneManager.ActiveScene!.RootObjects, r => r.GetComponent<AdPlaceholder>() != null);
        Assert.Equal("報酬まで あと 3 秒", overlay.GetComponent<AdPlaceholder>()!._countdown!.Value);
        Assert.Equal("閉じる（報酬なし）", overlay.GetComponent<AdPlaceholder>()!._closeLabel!.Value);
        Assert.Equal(new[] { true }, audio);

        _rig.Host.Tap(new Vector2(20, 20));          // outside the card: nothing beneath is pressed
        Assert.Equal(0, beneath);
        _rig.Host.Tap(overlay.Find("Card/Close")!);
        // Five seconds is more than the three that were left, so a reward that was only delayed by
        // the close would show up here.
        _rig.Watch(5);
        Assert.Empty(rewards);
        Assert.True(overlay.IsDestroyed);
        Assert.Equal(new[] { true, false }, audio);
        _rig.Host.Tap(new Vector2(20, 20));
        Assert.Equal(1, beneath);
    }
}
