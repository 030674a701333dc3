using System.Numerics;
using Brimlow.Engine;
using Velmor;

namespace Brimlow.Scripts.Common;

/// <summary>Keeps a frame as tall as the banner ad, converted from screen pixels to the canvas.</summary>
public class BannerFrame : MonoBehaviour
{
    public RectTransform? rectTransform;
    Vector2? _canvasSize;
    int _counter;

    protected override void Start()
    {
        rectTransform ??= Transform;
        _canvasSize = FindCanvas()?.Size;
    }

    // the first object named "Canvas" under the root of this hierarchy, the root included
    RectTransform? FindCanvas()
    {
        var root = Transform;
        while (root.Parent != null) root = root.Parent;
        var queue = new Queue<RectTransform>();
        queue.Enqueue(root);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (t.GameObject.Name == "Canvas") return t;
            foreach (var c in t.Children) queue.Enqueue(c);
        }
        return null;
    }

    protected override void Update()
    {
        if (_counter % 120 == 0) UpdateSize();
        _counter += 1;
    }

    internal void UpdateSize()
    {
        var frame = rectTransform ?? Transform;
        var banner = AdManager.Instance.BannerAd;
        if (banner != null && _canvasSize is Vector2 canvas && Screen.Height > 0)
        {
            float height = canvas.Y * 1.05f * banner.GetSize().Y / Screen.Height;
            frame.SetSize(new Vector2(frame.Size.X, height));
        }
        else frame.SetSize(Vector2.Zero);
    }
}
