/*
 * Builds the question's panel and two buttons in code under the given parent, and returns a task
 * that the clicked button completes: true for OK, false for Cancel.
 */
using System.Numerics;
using Brimlow.Engine;
using static GameUiControls;

/// <summary>The retry question after a failed challenge: OK starts the song again, Cancel plays on.</summary>
public static class RetryQuestion
{
    public static Task<bool> Ask(RectTransform parent)
    {
        // Only a button click completes this, so an awaiting caller stays suspended until the
        // player answers.
        var answer = new TaskCompletionSource<bool>();
        var root = Blocker("RetryQuestion", parent.GameObject);
        var panel = GameUi.Node("Panel", root, new Vector2(0.5f), new Vector2(820, 560));
        GameUi.Img(panel, Panel);
        GameUi.Label("Title", panel, "リトライ", 60, Ink, new Vector2(0.5f, 1), new Vector2(760, 100), new Vector2(0, -80));
        GameUi.Label("Text", panel, "はじめから\nやりなおしますか？", 46, Ink, new Vector2(0.5f), new Vector2(760, 200), new Vector2(0, 30));
        var ok = Button("Ok", panel, "OK", new Vector2(320, 110), new Vector2(180, -180), Accent, Brimlow.Engine.Color.White);
        var cancel = Button("Cancel", panel, "キャンセル", new Vector2(320, 110), new Vector2(-180, -180), Quiet, Ink);
        void Close(bool retry)
        {
            // Comes before the result is set, because TrySetResult may run the caller's
            // continuation synchronously, before it returns.
            GameObject.Destroy(root);
            // The first answer stands: a second click gets false here, where SetResult would
            // throw.
            answer.TrySetResult(retry);
        }
        ok.OnClick.AddListener(() => Close(true));
        cancel.OnClick.AddListener(() => Close(false));
        return answer.Task;
    }
}
