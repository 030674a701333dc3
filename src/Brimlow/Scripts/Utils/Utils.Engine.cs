using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Services;

namespace Velmor;

/// <summary>Phase of the first touch, as the touch helpers report it.</summary>
public enum TouchInfo { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4, None = 99 }

// Touch reading and transform helpers.
public static partial class Utils
{
    /// <summary>The last touch position read by <see cref="GetTouchPosition"/>.</summary>
    public static Vector3 TouchPosition => GameServices.Current.Run.TouchPosition;

    /// <summary>The phase of the first touch of this frame, or None.</summary>
    public static TouchInfo GetTouch() =>
        Input.TouchCount == 0 ? TouchInfo.None : (TouchInfo)(int)Input.GetTouch(0).Phase;

    /// <summary>The screen position of the first touch while there is one; zero otherwise.</summary>
    public static Vector3 GetTouchPosition()
    {
        if (GetTouch() == TouchInfo.None) return Vector3.Zero;
        var p = Input.GetTouch(0).Position;
        return GameServices.Current.Run.TouchPosition = new Vector3(p.X, p.Y, 0);
    }

    /// <summary>The canvas point under the first touch.</summary>
    public static Vector3 GetTouchWorldPosition()
    {
        var p = Canvas.ScreenToCanvas(new Vector2(GetTouchPosition().X, GetTouchPosition().Y));
        return new Vector3(p.X, p.Y, 0);
    }

    /// <summary>Squeezes a label horizontally when its text is wider than <paramref name="maxWidth"/>.</summary>
    public static void FixFontSize(Text text, float maxWidth)
    {
        float w = text.PreferredWidth;
        if (w > maxWidth && w > 0)
        {
            var s = text.Transform.LocalScale;
            text.Transform.LocalScale = new Vector2(maxWidth / w, s.Y);
        }
    }

    public static void MultiplyLocalScale(RectTransform transform, Vector3 vec3)
    {
        var s = transform.LocalScale;
        transform.LocalScale = new Vector2(s.X * vec3.X, s.Y * vec3.Y);
    }

    /// <summary>Destroys every child object and returns the transform.</summary>
    public static RectTransform Clear(RectTransform transform)
    {
        foreach (var child in transform.Children.ToArray()) GameObject.Destroy(child.GameObject);
        return transform;
    }

    public static void DestroyAllChildren(RectTransform transform) => Clear(transform);

    public static RectTransform SetX(RectTransform transform, float x)
    {
        var p = transform.LocalPosition;
        transform.LocalPosition = new Vector2(x, p.Y);
        return transform;
    }

    public static RectTransform SetY(RectTransform transform, float y)
    {
        var p = transform.LocalPosition;
        transform.LocalPosition = new Vector2(p.X, y);
        return transform;
    }

    /// <summary>Scales a panel to the safe area when the safe area does not start at the left edge.</summary>
    public static void AdjustScreenArea(RectTransform panel, (float X, float Y, float Width, float Height) safeArea)
    {
        if (safeArea.X == 0) return;
        float k = safeArea.Width / Screen.Width;
        panel.LocalScale = new Vector2(k, k);
    }
}
