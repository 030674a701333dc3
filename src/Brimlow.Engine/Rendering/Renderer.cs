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
