/*
 * Checks that scenes load on top of or in place of each other, unload, and change with a fade.
 * Each test registers functions that fill a scene under a name, loads by that name, and uses the
 * host's steps to carry the asynchronous calls to their end. Root objects taken from a scene
 * before it goes are used afterwards to see whether they were destroyed.
 */
using Brimlow.Engine;

namespace Brimlow.Tests.Engine;

[Collection("Engine")]
public class SceneTests
{
    [Fact]
    public void ASceneLoadedOnTopKeepsTheOneBelowAndUnloadsCleanly()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("Hub", s => new GameObject("Canvas"));
        SceneManager.Register("Game", s => new GameObject("Canvas"));
        var loaded = new List<string>();
        SceneManager.SceneLoaded += (s, _) => loaded.Add(s.Name);

        var hub = SceneManager.LoadScene("Hub");
        var hubCanvas = hub.FindRoot("Canvas")!;
        var task = SceneManager.LoadSceneAsync("Game", LoadSceneMode.Additive);
        // The call only starts the load; it cannot finish until the host steps.
        Assert.False(task.IsCompleted);
        host.Step();
        var game = host.Await(task, realTime: false);

        Assert.Equal(new[] { "Hub", "Game" }, loaded);
        Assert.Equal(2, SceneManager.LoadedScenes.Count);
        // Both scenes have a root named "Canvas", so FindRoot must search its own scene and not
        // the first match among all loaded ones.
        Assert.NotSame(hubCanvas, game.FindRoot("Canvas"));
        Assert.Same(game, SceneManager.GetSceneByName("Game"));

        var gameCanvas = game.FindRoot("Canvas")!;
        host.Await(SceneManager.UnloadSceneAsync(game), realTime: false);
        Assert.True(gameCanvas.IsDestroyed);
        Assert.False(hubCanvas.IsDestroyed);
        Assert.Null(SceneManager.GetSceneByName("Game"));
        Assert.Same(hub, SceneManager.ActiveScene);
    }

    [Fact]
    public void LoadingInPlaceDestroysThePreviousScene()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("One", s => new GameObject("A"));
        SceneManager.Register("Two", s => new GameObject("B"));
        var one = SceneManager.LoadScene("One");
        var a = one.FindRoot("A")!;
        // With no mode given, the new scene replaces the loaded one, unlike the additive load in
        // the test above.
        var two = host.Await(SceneManager.LoadSceneAsync("Two"), realTime: false);
        // One more step lets destruction at the end of the frame take place before the old root is
        // checked.
        host.Step();
        Assert.True(a.IsDestroyed);
        Assert.Single(SceneManager.LoadedScenes);
        Assert.NotNull(two.FindRoot("B"));
    }

    [Fact]
    public void TheFadeTransitionEndsOnTheNewSceneWithNoFadeLeft()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("One", s => new GameObject("A"));
        SceneManager.Register("Two", s => new GameObject("B"));
        SceneManager.LoadScene("One");
        var t = SceneTransition.LoadScene("Two", 0.2f);
        host.Run(0.1);
        // A linear fade of 0.2 seconds would stand at 0.5 after 0.1 seconds; the wide range leaves
        // room for frames that do not land exactly there.
        Assert.InRange(SceneTransition.FadeAlpha, 0.3f, 0.8f);
        host.Await(t, realTime: false);
        Assert.Equal(0, SceneTransition.FadeAlpha);
        Assert.Equal("Two", SceneManager.ActiveScene!.Name);
    }

    [Fact]
    public void UnknownSceneIsAClearError()
    {
        using var host = new HeadlessHost();
        // The error comes from the call itself, with no step needed, and names the scene that was
        // asked for.
        var e = Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nope"));
        Assert.Contains("Nope", e.Message);
    }
}
