using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Tests.Game.Hub;

/// <summary>A signed-in player (see <see cref="ResultTestWorld"/>) and a bare canvas to open the hub's dialogs on.</summary>
sealed class HubDialogRig : IDisposable
{
    public ResultTestWorld World { get; }
    public HeadlessHost Host => World.Host;
    public GameObject Canvas { get; }

    public HubDialogRig(string userType = "songs")
    {
        World = new ResultTestWorld(userType: userType);
        SceneManager.Register("HubDialogTest", _ => new GameObject("Canvas").Transform.Stretch());
        SceneManager.LoadScene("HubDialogTest");
        Canvas = SceneManager.ActiveScene!.FindRoot("Canvas")!;
    }

    /// <summary>Opens a dialog in its frame and runs its first frames (its Start, the open animation).</summary>
    public T Open<T>(string path) where T : Component
    {
        var content = Host.Await(Velmor.Utils.OpenDialog(path, Canvas.Transform), realTime: false);
        Host.Frames(15);
        return content.GetComponent<T>() ?? throw new InvalidOperationException(path + " has no " + typeof(T).Name);
    }

    public bool DialogOpen => Canvas.Transform.Children.Any(c => c.GameObject.Name == "DialogBase" && !c.GameObject.IsDestroyed);

    /// <summary>Taps the dimmed background well away from any card, and lets a closing dialog go.</summary>
    public void TapBackground()
    {
        Host.Tap(Brimlow.Engine.Canvas.CanvasToScreen(new Vector2(Brimlow.Engine.Canvas.Size.X / 2, Brimlow.Engine.Canvas.Size.Y - 60)));
        Host.Run(0.5);
    }

    public void Press(GameObject root, string path)
    {
        var target = root.Find(path) ?? throw new InvalidOperationException("no " + path + " under " + root.Name);
        Assert.True(target.ActiveInHierarchy, path + " is hidden");
        Host.Tap(target);
    }

    public static string TextOf(GameObject root, string path) => root.Find(path)!.GetComponent<Text>()!.Value;

    public string UserField(string key) =>
        World.Doc("users/" + World.Uid).ToDictionary().TryGetValue(key, out var v) ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "null" : "(missing)";

    /// <summary>Runs frames until the cloud's copy of a user field reads as expected.</summary>
    public bool UserFieldBecomes(string key, string expected) =>
        Host.RunUntil(() => UserField(key) == expected, 10, realTime: true);

    public void Dispose() => World.Dispose();
}
