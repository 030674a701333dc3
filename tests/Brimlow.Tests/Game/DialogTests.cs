/*
 * Checks the dialog frame that Velmor.Utils.OpenDialog puts around a content template, and the
 * common dialog that runs inside it. StartScene registers the templates and a scene with one
 * canvas; a test then opens a dialog, taps the background or a button, and lets the host run on so
 * that a close can finish. The opened content is what OpenDialog returns, while the frame is found
 * under the canvas as "DialogBase". Whether a background tap closes the frame is up to the
 * content's listener, whose answer comes from the static AnswerListener.Answer.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Prefabs;
using Brimlow.Scripts.Common;

namespace Brimlow.Tests.Game;

/// <summary>Content whose background-tap answer a test chooses.</summary>
public sealed class AnswerListener : DialogBaseListener
{
    /// <summary>
    /// Static because the template creates the listener during the load, before a test can reach
    /// it. The value carries over between tests, so a test that depends on it sets it before
    /// opening.
    /// </summary>
    public static bool Answer;
    public int Asked;
    public override bool OnClickBlocker() { Asked++; return Answer; }
}

[Collection("Engine")]
public class DialogTests
{
    /// <summary>
    /// Registers the prefabs and templates first, so they are there for whatever a test opens, then
    /// loads the scene whose builder makes the canvas. DialogOverlayTests starts from here too.
    /// </summary>
    internal static GameObject StartScene(HeadlessHost host)
    {
        PrefabRegistry.RegisterAll();
        Resources.RegisterTemplate("Tests/Listener", () => Panel(new GameObject("Listener")).AddComponent<AnswerListener>().GameObject);
        Resources.RegisterTemplate("Tests/Plain", () => Panel(new GameObject("Plain")));
        SceneManager.Register("DialogTest", _ => new GameObject("Canvas").Transform.Stretch());
        SceneManager.LoadScene("DialogTest");
        return SceneManager.ActiveScene!.FindRoot("Canvas")!;
    }

    static GameObject Panel(GameObject go)
    {
        // The panel reaches 200 from the middle of the canvas, and the Background point lies 100
        // from its edge. The two stay apart on a canvas higher than 600, since half of that less
        // 100 is 200.
        go.Transform.Place(new Vector2(0.5f), new Vector2(600, 400), Vector2.Zero, new Vector2(0.5f));
        go.AddComponent<Image>();
        return go;
    }

    static GameObject Open(HeadlessHost host, string path, GameObject canvas) =>
        host.Await(Velmor.Utils.OpenDialog(path, canvas.Transform), realTime: false);

    /// <summary>A point on the dimmed background, well away from any panel.</summary>
    static Vector2 Background => Canvas.CanvasToScreen(new Vector2(Canvas.Size.X / 2, Canvas.Size.Y - 100));

    /// <summary>
    /// The pattern also fails on null, so a frame that is no longer found and one that is found but
    /// destroyed both count as not alive.
    /// </summary>
    static bool FrameAlive(GameObject canvas) => canvas.Transform.Find("DialogBase") is { GameObject.IsDestroyed: false };

    /// <summary>
    /// The answer only matters in the two listener rows. The common dialog refuses the tap by
    /// itself, and the plain panel has nobody to ask.
    /// </summary>
    [Theory]
    [InlineData("Tests/Listener", true, false)]
    [InlineData("Tests/Listener", false, true)]
    [InlineData("Tests/Plain", false, false)] // no listener: a background tap closes it
    [InlineData(CommonDialog.TemplatePath, false, true)]
    public void ABackgroundTapClosesOnlyWhenTheContentAgrees(string path, bool answer, bool staysOpen)
    {
        using var host = new HeadlessHost();
        var canvas = StartScene(host);
        AnswerListener.Answer = answer;
        var content = Open(host, path, canvas);
        var results = new List<CommonDialog.Result>();
        // Only the common dialog can add a result, so the empty list below says that a background
        // tap is not taken for a Cancel.
        content.GetComponent<CommonDialog>()?.Setup("t", "x", results.Add, CommonDialog.Mode.OK_CANCEL);

        host.Tap(Background);
        host.Run(1);
        Assert.Equal(staysOpen, FrameAlive(canvas));
        Assert.Empty(results);
        if (content.GetComponent<AnswerListener>() is { } l) Assert.Equal(1, l.Asked);
    }

    [Fact]
    public void ABackgroundTapWhileTheDialogLoadsDoesNothing()
    {
        using var host = new HeadlessHost();
        var canvas = StartScene(host);
        // With a listener that would agree to close, a tap remembered from the loading time would
        // show up as a closed frame later.
        AnswerListener.Answer = true;
        var open = Velmor.Utils.OpenDialog("Tests/Listener", canvas.Transform);
        // After one step the frame is in place while its content is still loading, which is the
        // state this test needs.
        host.Step();
        var frame = canvas.Transform.Find("DialogBase")!.GetComponent<DialogBase>()!;
        Assert.False(frame.Closable);
        frame.OnClickBlocker();
        frame.Close();
        var content = host.Await(open, realTime: false);
        host.Run(1);
        Assert.True(frame.Closable);
        Assert.True(FrameAlive(canvas));
        Assert.Equal(0, content.GetComponent<AnswerListener>()!.Asked);
    }

    [Theory]
    [InlineData(CommonDialog.Mode.OK, "OK", CommonDialog.Result.OK)]
    [InlineData(CommonDialog.Mode.OK_CANCEL, "OK", CommonDialog.Result.OK)]
    [InlineData(CommonDialog.Mode.OK_CANCEL, "Cancel", CommonDialog.Result.Cancel)]
    public void TheCommonDialogAnswersOnceThenCloses(CommonDialog.Mode mode, string buttonName, CommonDialog.Result expected)
    {
        using var host = new HeadlessHost();
        var canvas = StartScene(host);
        var results = new List<CommonDialog.Result>();
        int closes = 0;
        host.Await(CommonDialog.Open(canvas.Transform, "タイトル", "本文", results.Add, mode), realTime: false);
        var frame = canvas.Transform.Find("DialogBase")!.GetComponent<DialogBase>()!;
        frame.OnClose = () => closes++;
        var content = frame.GameObject.Find("Dialog/CommonDialog")!;
        var cancel = content.Find("Buttons/Cancel")!;
        Assert.Equal(mode == CommonDialog.Mode.OK_CANCEL, cancel.ActiveSelf);
        Assert.Equal("タイトル", content.Find("Title")!.GetComponent<Text>()!.Value);
        host.Frames(15); // opened and laid out

        var button = content.Find("Buttons/" + buttonName)!;
        host.Tap(button);
        host.Tap(button); // a second tap while the dialog closes
        // A direct call goes past the tap handling, so the dialog itself must drop a second
        // answer. In the Cancel row the list still holds only Cancel, not Cancel and OK.
        content.GetComponent<CommonDialog>()!.OnClickOK();
        Assert.Equal(new[] { expected }, results);
        Assert.Equal(1, closes);
        host.Run(1);
        Assert.False(FrameAlive(canvas));
    }

    [Fact]
    public void OkWithoutACallbackOnlyCloses()
    {
        using var host = new HeadlessHost();
        var canvas = StartScene(host);
        host.Await(CommonDialog.Open(canvas.Transform, "t", "x", null, CommonDialog.Mode.OK), realTime: false);
        canvas.GetComponentInChildren<CommonDialog>()!.OnClickOK();
        host.Run(1);
        Assert.False(FrameAlive(canvas));
    }

    [Fact]
    public void AContentThatFailsToLoadTakesItsFrameAlong()
    {
        using var host = new HeadlessHost();
        var canvas = StartScene(host);
        // The button fills the canvas beneath the dialog and logs a 1 per tap that reaches it,
        // which makes a leftover blocker noticeable.
        var (button, log) = (new GameObject("Under", canvas.Transform), new List<int>());
        button.Transform.Stretch();
        button.AddComponent<Image>();
        button.AddComponent<Button>().OnClick.AddListener(() => log.Add(1));

        var open = Velmor.Utils.OpenDialog("Prefabs/Common/NoSuchDialog", canvas.Transform);
        // Assert.Throws wants this exact exception type, so the load's failure must come out of
        // the Await unwrapped.
        Assert.Throws<InvalidOperationException>(() => host.Await(open, realTime: false));
        host.Step();
        Assert.False(FrameAlive(canvas));
        host.Tap(Background);
        Assert.Single(log); // no invisible blocker left over the screen
    }

    [Fact]
    public void ClosingContentOutsideAFrameFails()
    {
        using var host = new HeadlessHost();
        var canvas = StartScene(host);
        // The listener sits directly under the canvas, with no frame above it that Close could act
        // on.
        var loose = new GameObject("Loose", canvas.Transform).AddComponent<AnswerListener>();
        Assert.Throws<InvalidOperationException>(() => loose.Close());
    }
}
