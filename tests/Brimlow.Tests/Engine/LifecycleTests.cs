/*
 * Checks the order in which a component's callbacks run while its object is created, stepped,
 * switched off and on, and destroyed. Each test first makes a HeadlessHost, then builds objects
 * and moves the engine on with host.Step(). Probe components write their tag and the callback's
 * name into one static list, which the test compares with the expected sequence. Since that list
 * is shared by the whole class, a test replaces it before it makes its probes. Two small
 * components cover a lookup made inside Awake and an Update that throws.
 */
using Brimlow.Engine;

namespace Brimlow.Tests.Engine;

[Collection("Engine")]
public class LifecycleTests
{
    sealed class Probe : MonoBehaviour
    {
        /// <summary>
        /// One list for all probes, so the order between different objects shows as well as the
        /// order within one. Entries from an earlier phase stay until the list is replaced or
        /// cleared.
        /// </summary>
        public static List<string> Calls = new();
        public string Tag = "";
        protected override void Awake() => Calls.Add(Tag + ".Awake");
        protected override void OnEnable() => Calls.Add(Tag + ".OnEnable");
        protected override void Start() => Calls.Add(Tag + ".Start");
        protected override void Update() => Calls.Add(Tag + ".Update");
        protected override void OnDisable() => Calls.Add(Tag + ".OnDisable");
        protected override void OnDestroy() => Calls.Add(Tag + ".OnDestroy");
    }

    sealed class FindsChildOnAwake : MonoBehaviour
    {
        /// <summary>
        /// Stays null when the lookup in Awake misses, so the test can tell whether the child
        /// existed at that moment.
        /// </summary>
        public GameObject? Found;
        protected override void Awake() => Found = GameObject.Find("Child");
    }

    static Probe AddProbe(GameObject go, string tag)
    {
        // Awake runs inside AddComponent, so the tag is set inside a build scope.
        using (Lifecycle.BuildScope())
        {
            // Awake is held back until the scope is disposed, which happens as the method returns.
            // On an active object the caller therefore finds "a.Awake" and "a.OnEnable" already
            // recorded, rather than ".Awake" with an empty tag.
            var p = go.AddComponent<Probe>();
            p.Tag = tag;
            return p;
        }
    }

    [Fact]
    public void CallsComeInLifecycleOrder()
    {
        using var host = new HeadlessHost();
        Probe.Calls = new();
        var go = new GameObject("A");
        var p = AddProbe(go, "a");
        // No step has run yet, so Start must still be missing here; it comes in the first step,
        // just before the first Update.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Probe.Calls);
        host.Step();
        host.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update" }, Probe.Calls);

        Probe.Calls.Clear();
        go.SetActive(false);
        host.Step();               // no Update while inactive
        go.SetActive(true);
        p.Enabled = false;
        p.Enabled = true;
        host.Step();
        // The first pair comes from SetActive, the second from Enabled, which takes effect without
        // a step in between. Awake and Start do not run again.
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable", "a.OnDisable", "a.OnEnable", "a.Update" }, Probe.Calls);
    }

    [Fact]
    public void InactiveParentDefersAwakeUntilActivated()
    {
        using var host = new HeadlessHost();
        Probe.Calls = new();
        var parent = new GameObject("P");
        // The parent is switched off before the child exists, so the end of the build scope in
        // AddProbe must not wake the child's probe either.
        parent.SetActive(false);
        var child = new GameObject("C", parent.Transform);
        AddProbe(child, "c");
        host.Step();
        Assert.Empty(Probe.Calls);
        parent.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update" }, Probe.Calls);
    }

    [Fact]
    public void DestroyHappensAtTheEndOfTheFrame()
    {
        using var host = new HeadlessHost();
        Probe.Calls = new();
        var parent = new GameObject("P");
        var child = new GameObject("C", parent.Transform);
        AddProbe(parent, "p");
        AddProbe(child, "c");
        host.Step();
        Probe.Calls.Clear();

        GameObject.Destroy(parent);
        Assert.False(parent.IsDestroyed);            // still usable for the rest of this frame
        Assert.Same(child, parent.Find("C"));
        host.Step();
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Contains("p.OnDestroy", Probe.Calls);
        Assert.Contains("c.OnDestroy", Probe.Calls);
        // IndexOf gives -1 for a missing entry, which would pass this comparison, so the two
        // Contains checks above are needed. Children are destroyed before their parent.
        Assert.True(Probe.Calls.IndexOf("c.OnDestroy") < Probe.Calls.IndexOf("p.OnDestroy"));
        Assert.DoesNotContain(parent, SceneManager.ActiveScene!.RootObjects);

        Probe.Calls.Clear();
        host.Step();
        Assert.Empty(Probe.Calls);                   // gone from the update list
    }

    [Fact]
    public void AwakeInsideABuildScopeSeesTheWholeTree()
    {
        using var host = new HeadlessHost();
        Resources.RegisterTemplate("Test/WithChild", () =>
        {
            var root = new GameObject("Root");
            // Added before the child is made: Found is set only if Awake waits until the whole
            // template function has run.
            root.AddComponent<FindsChildOnAwake>();
            new GameObject("Child", root.Transform);
            return root;
        });
        var instance = Resources.LoadTemplate("Test/WithChild")!.Instantiate();
        Assert.NotNull(instance.GetComponent<FindsChildOnAwake>()!.Found);
    }

    [Fact]
    public void AnExceptionInOneUpdateDoesNotStopTheOthers()
    {
        using var host = new HeadlessHost();
        var errors = new List<string>();
        using var sink = Log.AddSink((level, m) => { if (level == LogLevel.Error) errors.Add(m); });
        new GameObject("Bad").AddComponent<Throws>();
        Probe.Calls = new();
        AddProbe(new GameObject("Good"), "g");
        host.Step();
        Assert.Contains("g.Update", Probe.Calls);
        Assert.Contains(errors, e => e.Contains("Throws.Update"));
    }

    sealed class Throws : MonoBehaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
