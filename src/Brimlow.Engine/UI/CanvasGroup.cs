namespace Brimlow.Engine.UI;

/// <summary>Opacity, interactivity and tap blocking for an object and everything under it.</summary>
public sealed class CanvasGroup : MonoBehaviour, IRenderScope
{
    float _alpha = 1;
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0, 1); }
    public float alpha { get => Alpha; set => Alpha = value; }
    /// <summary>When false, the controls under this group ignore presses (they still block taps).</summary>
    public bool Interactable { get; set; } = true;
    public bool interactable { get => Interactable; set => Interactable = value; }
    /// <summary>When false, taps pass through this object and its descendants.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    public bool blocksRaycasts { get => BlocksRaycasts; set => BlocksRaycasts = value; }
    /// <summary>Ignore the settings of enclosing groups.</summary>
    public bool IgnoreParentGroups { get; set; }

    public void BeginRender(IRenderer renderer) => renderer.PushAlpha(_alpha);
    public void EndRender(IRenderer renderer) => renderer.PopAlpha();

    /// <summary>False when an enclosing enabled group is not interactable.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}

/// <summary>Clips drawing (and taps) of the object's descendants to its rectangle.</summary>
public sealed class RectMask : MonoBehaviour, IRenderScope
{
    public void BeginRender(IRenderer renderer) => renderer.PushClip(Transform.WorldRect);
    public void EndRender(IRenderer renderer) => renderer.PopClip();
}
