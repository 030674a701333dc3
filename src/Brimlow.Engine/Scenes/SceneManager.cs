namespace Brimlow.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    readonly List<GameObject> _roots = new();
    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    internal Scene(string name) => Name = name;

    public IReadOnlyList<GameObject> RootObjects => _roots;
    public GameObject[] GetRootGameObjects() => _roots.ToArray();

    public GameObject? FindRoot(string name)
    {
        foreach (var r in _roots) if (r.Name == name && !r.IsDestroyed) return r;
        return null;
    }

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
        RectTransform.SetSceneRecursive(go, this);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int IndexOfRoot(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => $"Scene({Name})";
}

/// <summary>
/// Scenes by name: each is a builder registered once that creates the scene's root objects. Loading runs the
/// builder inside a build scope (so every Awake sees the whole scene), then raises <see cref="SceneLoaded"/>.
/// </summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action<Scene>> Builders = new();
    static readonly List<Scene> Loaded = new();
    static Scene? _active;
    static Scene? _building;
    static Scene? _limbo; // holds objects created when no scene is loaded

    public static event Action<Scene, LoadSceneMode>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;

    public static void Register(string name, Action<Scene> build) => Builders[name] = build;
    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    public static IReadOnlyList<Scene> LoadedScenes => Loaded;
    public static Scene? ActiveScene => _active;

    public static void SetActiveScene(Scene scene)
    {
        if (Loaded.Contains(scene)) _active = scene;
    }

    public static Scene? GetSceneByName(string name)
    {
        foreach (var s in Loaded) if (s.Name == name) return s;
        return null;
    }

    internal static void AddRoot(GameObject go)
    {
        var target = _building ?? _active;
        if (target == null)
        {
            _limbo ??= new Scene("(no scene)") { IsLoaded = true };
            if (!Loaded.Contains(_limbo)) Loaded.Insert(0, _limbo);
            _active = _limbo;
            target = _limbo;
        }
        target.AddRoot(go);
    }

    internal static void Reset()
    {
        Loaded.Clear();
        _active = null;
        _building = null;
        _limbo = null;
        SceneLoaded = null;
        SceneUnloaded = null;
    }

    /// <summary>
    /// Loads a scene. Single replaces every loaded scene (their objects are destroyed at the end of this
    /// frame); Additive puts it on top of what is loaded. Completes on the next frame, as engines do.
    /// </summary>
    public static async Task<Scene> LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!Builders.TryGetValue(name, out var build)) throw new ArgumentException($"no scene named \"{name}\"");
        await EngineTask.NextFrame();
        return LoadNow(name, build, mode);
    }

    /// <summary>Loads at once (start-up, tests).</summary>
    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!Builders.TryGetValue(name, out var build)) throw new ArgumentException($"no scene named \"{name}\"");
        return LoadNow(name, build, mode);
    }

    static Scene LoadNow(string name, Action<Scene> build, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
            foreach (var old in Loaded.ToArray()) UnloadNow(old);
        var scene = new Scene(name);
        Loaded.Add(scene);
        if (mode == LoadSceneMode.Single || _active == null || _active == _limbo) _active = scene;
        var previousBuilding = _building;
        _building = scene;
        try
        {
            using (Lifecycle.BuildScope()) build(scene);
        }
        finally { _building = previousBuilding; }
        scene.IsLoaded = true;
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    /// <summary>Unloads a scene: its objects are destroyed at the end of this frame.</summary>
    public static Task UnloadSceneAsync(Scene scene)
    {
        UnloadNow(scene);
        return EngineTask.NextFrame();
    }

    public static Task UnloadSceneAsync(string name) =>
        GetSceneByName(name) is { } s ? UnloadSceneAsync(s) : Task.CompletedTask;

    static void UnloadNow(Scene scene)
    {
        if (!Loaded.Remove(scene)) return;
        scene.IsLoaded = false;
        foreach (var root in scene.RootObjects.ToArray()) GameObject.Destroy(root);
        if (_active == scene) _active = Loaded.Count > 0 ? Loaded[^1] : null;
        SceneUnloaded?.Invoke(scene);
    }
}

/// <summary>Fades to black, loads a scene in place of the current one, and fades back.</summary>
public static class SceneTransition
{
    /// <summary>Opacity of the full-screen fade, drawn over everything; input is blocked while above 0.</summary>
    public static float FadeAlpha { get; internal set; }
    public static bool IsRunning { get; private set; }

    public static async Task LoadScene(string name, float fadeSeconds = 0.2f, float minLoadingSeconds = 0f)
    {
        if (IsRunning) return;
        IsRunning = true;
        try
        {
            await Fade(0, 1, fadeSeconds);
            double start = Time.RealtimeSinceStartup;
            await SceneManager.LoadSceneAsync(name, LoadSceneMode.Single);
            double left = minLoadingSeconds - (Time.RealtimeSinceStartup - start);
            if (left > 0) await EngineTask.Delay((int)(left * 1000));
            await Fade(1, 0, fadeSeconds);
        }
        finally
        {
            FadeAlpha = 0;
            IsRunning = false;
        }
    }

    static async Task Fade(float from, float to, float seconds)
    {
        double start = Time.RealtimeSinceStartup;
        FadeAlpha = from;
        while (true)
        {
            float t = seconds <= 0 ? 1 : (float)((Time.RealtimeSinceStartup - start) / seconds);
            FadeAlpha = from + (to - from) * Math.Clamp(t, 0, 1);
            if (t >= 1) break;
            await EngineTask.NextFrame();
        }
    }

    internal static void Reset()
    {
        FadeAlpha = 0;
        IsRunning = false;
    }
}
