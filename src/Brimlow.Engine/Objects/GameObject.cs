namespace Brimlow.Engine;

/// <summary>
/// A node of the scene tree. Every object has a <see cref="RectTransform"/> (the whole game is 2-D UI) and
/// an ordered list of components. Destruction happens at the end of the frame.
/// </summary>
public sealed class GameObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;

    public string Name { get; set; }
    public RectTransform Transform { get; }
    public RectTransform transform => Transform;
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued;
    /// <summary>True while this object takes part in lifecycle calls (awake was run for its components).</summary>
    internal bool LifecycleLive;

    public GameObject(string name = "GameObject", RectTransform? parent = null)
    {
        Name = name;
        Transform = new RectTransform();
        Transform.AttachTo(this);
        if (parent != null) Transform.SetParent(parent, false);
        else SceneManager.AddRoot(this);
    }

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        UI.LayoutRebuilder.ElementChanged(Transform); // a group counts its active children
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Lifecycle.HierarchyActiveChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsAttached) throw new InvalidOperationException("component already attached");
        if (component is RectTransform) throw new InvalidOperationException("a second RectTransform");
        component.Attach(this);
        _components.Add(component);
        Lifecycle.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        if (Transform is T t) return t;
        foreach (var c in _components)
            if (c is T match && !c.IsDestroyed) return match;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T match && !c.IsDestroyed) results.Add(match);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if ((includeInactive || ActiveInHierarchy) && GetComponent<T>() is { } own) return own;
        foreach (var child in Transform.Children)
            if (child.GameObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !go.ActiveInHierarchy) return;
            go.GetComponents(list);
            foreach (var child in go.Transform.Children) Collect(child.GameObject, list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>Finds a descendant by a path of child names ("Panel/OkButton"); direct children for a plain name.</summary>
    public GameObject? Find(string path) => Transform.Find(path)?.GameObject;

    /// <summary>Marks an object (and its children) for destruction at the end of this frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.DestroyQueued || obj.IsDestroyed) return;
        obj.DestroyQueued = true;
        Lifecycle.QueueDestroy(obj);
    }

    /// <summary>Destroys a component at the end of this frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component is RectTransform) return;
        Lifecycle.QueueDestroy(component);
    }

    /// <summary>Destroys at once (editor-style); use only for objects not in use this frame.</summary>
    public static void DestroyImmediate(GameObject obj) => Lifecycle.DestroyNow(obj);

    public override string ToString() => $"GameObject({Name})";
}

/// <summary>Base of everything attached to a <see cref="GameObject"/>.</summary>
public abstract class Component
{
    GameObject? _gameObject;
    internal bool IsAttached => _gameObject != null;
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component not attached");
    public GameObject gameObject => GameObject;
    public RectTransform Transform => GameObject.Transform;
    public RectTransform transform => GameObject.Transform;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued;
    public string name => GameObject.Name;

    internal void Attach(GameObject go) => _gameObject = go;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
}

/// <summary>
/// A scripted component with the usual lifecycle: Awake once, OnEnable/OnDisable as it becomes live or not,
/// Start before its first Update, Update once a frame while active and enabled, OnDestroy at the end.
/// </summary>
public abstract class MonoBehaviour : Component
{
    bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal int UpdateIndex = -1;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Lifecycle.EnabledChanged(this);
        }
    }

    public bool enabled { get => Enabled; set => Enabled = value; }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>Called when the application is sent to the background (true) or comes back (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }

    // The lifecycle driver calls through these, so overrides everywhere are plain "protected override".
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
}
