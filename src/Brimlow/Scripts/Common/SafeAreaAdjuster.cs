using Brimlow.Engine;

namespace Brimlow.Scripts.Common;

/// <summary>Stretches a panel over the screen's safe area, once, when it is created.</summary>
public sealed class SafeAreaAdjuster : MonoBehaviour
{
    protected override void Awake()
    {
        var (x, y, w, h) = Screen.SafeArea;
        float sw = Screen.Width, sh = Screen.Height;
        Transform.AnchorMin = new System.Numerics.Vector2(x / sw, y / sh);
        Transform.AnchorMax = new System.Numerics.Vector2((x + w) / sw, (y + h) / sh);
    }
}
