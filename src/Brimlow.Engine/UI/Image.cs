namespace Brimlow.Engine.UI;

/// <summary>A sprite (or a flat colour when there is none) stretched over the object's rectangle.</summary>
public class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public Sprite? sprite { get => Sprite; set => Sprite = value; }

    public override void Render(IRenderer renderer)
    {
        if (Color.A <= 0) return;
        var rect = Transform.Rect;
        if (Sprite == null) renderer.DrawQuad(Texture.White, new Rect(0, 0, 1, 1), Transform.LocalToWorld, rect, Color);
        else renderer.DrawQuad(Sprite.Texture, Sprite.Region, Transform.LocalToWorld, rect, Color);
    }
}
