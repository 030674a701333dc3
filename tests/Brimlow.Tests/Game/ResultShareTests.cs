/*
 * Opens the result dialog directly on a hub rig, without playing a chart, and checks what its
 * share button and its applause send to the installed services. Recorders take the place of the
 * share and sound services, and the test reads their lists afterwards. The share arrives only
 * after the dialog's wait for the picture, so frames run until a call is recorded.
 */
using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Services;
using Brimlow.Scripts.Sound;
using Brimlow.Tests.Game.Hub;

namespace Brimlow.Tests.Game;

/// <summary>The free-play result screen's share and applause go through the installed services.</summary>
[Collection("Settings")]
public sealed class ResultShareTests
{
    sealed class ShareRecorder : IShare
    {
        public readonly List<(string Text, string Link, string ImagePath, RectTransform? Over)> Calls = new();

        public Task Share(string text, string link, string imagePath, RectTransform? over)
        {
            // Completes at once, so a caller awaiting the share is not held up.
            Calls.Add((text, link, imagePath, over));
            return Task.CompletedTask;
        }
    }

    [Fact]
    public void TheShareButtonHandsTheTextLinkAndPictureToTheShareAndTheScreenApplaudsOnce()
    {
        using var rig = new HubDialogRig();
        var share = new ShareRecorder();
        var sounds = new SoundRecorder();
        // The recorders go in before the dialog opens, so that its calls reach them; the rig's
        // other services stay as they are.
        rig.World.Services.Change(s => s with { Share = share, SoundEffects = sounds });
        var dialog = rig.Open<ResultDialog>(ResultDialog.TemplatePath);
        var score = new UserDataManager.ScoreData { great = 10 };
        dialog.Setup(rig.World.Song, rig.World.Catalogue.config, new UserDataManager.ScoreData(), score, Const.DIFFICULTY.NORMAL, 0);

        rig.Press(dialog.GameObject, "Buttons/Share");
        // headless, no picture is ever written: the share goes on after the wait for it
        Assert.True(rig.Host.RunUntil(() => share.Calls.Count > 0, 10), "nothing was shared");
        var call = Assert.Single(share.Calls);
        Assert.Equal(ResultDialog.ShareText(rig.World.Song.title), call.Text);
        Assert.Equal(ResultDialog.ShareLink, call.Link);
        Assert.Equal(Path.Combine(Application.PersistentDataPath, ResultDialog.ShareImageName), call.ImagePath);
        Assert.Same(rig.Canvas.Transform, call.Over);
        // The list is compared whole after the share has gone out, so a second applause or a
        // further recorded sound would fail here.
        Assert.Equal([SeClips.SeType.Applause], sounds.Played);
    }
}
