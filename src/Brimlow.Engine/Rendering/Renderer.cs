using System.Numerics;

namespace Brimlow.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>What components draw through. Coordinates are canvas space (y up) given by a world matrix.</summary>
public interface IRenderer
{
    /// <summary>Draws a region of a texture (pixels, top-left origin) stretched over a local rectangle.</summary>
    void DrawQuad(Texture texture, Rect source, in Matrix3x2 world, Rect local, Color color);
    /// <summary>Draws one line of text with its top-left corner at a local point.</summary>
    void DrawText(string text, float fontSize, in Matrix3x2 world, Vector2 localTopLeft, Color color);
    /// <summary>Limits drawing to a canvas-space rectangle (intersected with any enclosing clip).</summary>
    void PushClip(Rect canvasRect);
    void PopClip();
    /// <summary>Multiplies the opacity of everything drawn until the matching pop.</summary>
    void PushAlpha(float alpha);
    void PopAlpha();
}

/// <summary>Something drawn by the scene renderer, in hierarchy order.</summary>
public abstract class Graphic : MonoBehaviour
{
    public Color Color { get; set; } = Color.White;
    public Color color { get => Color; set => Color = value; }
    /// <summary>Whether taps can land on this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public abstract void Render(IRenderer renderer);
}

/// <summary>Wraps the drawing of an object's subtree (masks, group opacity).</summary>
public interface IRenderScope
{
    void BeginRender(IRenderer renderer);
    void EndRender(IRenderer renderer);
}

/// <summary>Puts a root object (and its tree) above or below other roots; higher orders draw later.</summary>
public sealed class SortingOrder : Component
{
    public int Order { get; set; }
}

/// <summary>Walks the loaded scenes and draws every active graphic, back to front.</summary>
public static class SceneRenderer
{
    static readonly List<(int Order, int Index, GameObject Root)> Roots = new();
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
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.RootObjects)
                Roots.Add((root.GetComponent<SortingOrder>()?.Order ?? 0, index++, root));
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
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.Components;
        int scopes = 0;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IRenderScope s && comps[i] is not MonoBehaviour { Enabled: false }) { s.BeginRender(renderer); scopes++; }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.Enabled && !g.IsDestroyed)
            {
                try { g.Render(renderer); }
                catch (Exception e) { Log.Exception(e, $"drawing {go.Name}"); g.Enabled = false; }
            }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Draw(children[i].GameObject, renderer);
        for (int i = comps.Count - 1; i >= 0 && scopes > 0; i--)
            if (comps[i] is IRenderScope s && comps[i] is not MonoBehaviour { Enabled: false }) { s.EndRender(renderer); scopes--; }
    }
}
