using System.Numerics;

namespace Brimlow.Engine;

/// <summary>Puts a root object (and its tree) above or below other roots; higher orders draw later.</summary>
public sealed class SortingOrder : Component
{
    /// <summary>
    /// Read from root objects only; a root without this component counts as 0, so a negative order
    /// puts a root beneath those.
    /// </summary>
    public int Order { get; set; }
}

/// <summary>Walks the loaded scenes and draws every active graphic, back to front.</summary>
public static class SceneRenderer
{
    static readonly List<(int Order, int Index, GameObject Root)> Roots = new();
    /// <summary>
    /// List.Sort is unstable, so Index settles ties: (0,0), (5,1), (0,2) draws as indices 0, 2, 1.
    /// </summary>
    static readonly Comparison<(int Order, int Index, GameObject Root)> ByOrder =
        (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index);

    /// <summary>The roots of all loaded scenes in drawing order (also the reverse of hit-testing order).</summary>
    public static void CollectRoots(List<GameObject> into)
    {
        FillRoots();
        foreach (var r in Roots) into.Add(r.Root);
        Roots.Clear();
    }

    static void FillRoots()
    {
        Roots.Clear();
        int index = 0;
        // by index: a foreach over the read-only lists would box their enumerators twice a frame
        var scenes = SceneManager.LoadedScenes;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootObjects;
            for (int i = 0; i < roots.Count; i++)
                Roots.Add((roots[i].GetComponent<SortingOrder>()?.Order ?? 0, index++, roots[i]));
        }
        Roots.Sort(ByOrder);
    }

    public static void Render(IRenderer renderer)
    {
        FillRoots();
        foreach (var r in Roots) Draw(r.Root, renderer);
        Roots.Clear();
        if (SceneTransition.FadeAlpha > 0)
        {
            var size = Canvas.Size;
            renderer.DrawQuad(Texture.White, new Rect(0, 0, 1, 1), Matrix3x2.Identity, new Rect(0, 0, size.X, size.Y),
                new Color(0, 0, 0, SceneTransition.FadeAlpha));
        }
    }

    static void Draw(GameObject go, IRenderer renderer)
    {
        // Returning here skips the children too, so an inactive object hides its whole subtree.
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.Components;
        int scopes = 0;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IRenderScope s && comps[i] is not MonoBehaviour { Enabled: false }) { s.BeginRender(renderer); scopes++; }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.Enabled && !g.IsDestroyed)
            {
                // A graphic that throws is logged and disabled, so the rest still draws and the
                // error doesn't repeat every frame.
                try { g.Render(renderer); }
                catch (Exception e) { Log.Exception(e, $"drawing {go.Name}"); g.Enabled = false; }
            }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Draw(children[i].GameObject, renderer);
        // Closes scopes in reverse, after the children, so pushes and pops nest.
        for (int i = comps.Count - 1; i >= 0 && scopes > 0; i--)
            if (comps[i] is IRenderScope s && comps[i] is not MonoBehaviour { Enabled: false }) { s.EndRender(renderer); scopes--; }
    }
}
