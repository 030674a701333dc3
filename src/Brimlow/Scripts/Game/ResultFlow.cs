using Brimlow.Engine;
using Brimlow.Scripts.Common;

namespace Brimlow.Scripts.Game;

/// <summary>What the end-of-play flows share: the play they finish, the player's store, and writes that must succeed.</summary>
public abstract class ResultFlow
{
    protected ResultFlow(GameScene game) => Scene = game;

    protected GameScene Scene { get; }

    protected static UserDataManager Store => UserDataManager.GetInstance(null);

    /// <summary>The play has been left or its scene destroyed: nothing more opens on it.</summary>
    protected bool Gone => Scene.IsLeft || Scene.GameObject.IsDestroyed;

    /// <summary>
    /// Runs a step that must succeed; on failure asks the player to try again or leave. False when the player left.
    /// </summary>
    protected async Task<bool> UntilSaved(Func<Task> step, string title)
    {
        while (true)
        {
            if (Gone) return false;
            try
            {
                await step();
                return !Gone;
            }
            catch (Exception e)
            {
                Log.Exception(e, title);
                if (Gone) return false;
                var answer = new TaskCompletionSource<CommonDialog.Result>();
                await CommonDialog.Open(Scene.Transform, title,
                    LocalSaveFailure.Text(e) + "\nOK でもう一度保存します。キャンセルで曲選択にもどります。\n(" + e.Message + ")",
                    r => answer.TrySetResult(r), CommonDialog.Mode.OK_CANCEL);
                if (await answer.Task == CommonDialog.Result.Cancel)
                {
                    Scene.EndScene(false, false);
                    return false;
                }
            }
        }
    }
}
