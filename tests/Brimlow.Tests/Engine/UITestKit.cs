using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Tests.Engine;

/// <summary>Small builders for UI tests: a full-screen canvas and placed children.</summary>
static class UITestKit
{
    public static GameObject Canvas()
    {
        var root = new GameObject("Canvas");
        root.Transform.Stretch();
        return root;
    }

    /// <summary>A child centred at a canvas offset from its parent's centre.</summary>
    public static GameObject Box(GameObject parent, string name, Vector2 size, Vector2 position = default, bool target = true)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.Place(new Vector2(0.5f), size, position, new Vector2(0.5f));
        var img = go.AddComponent<Image>();
        img.RaycastTarget = target;
        return go;
    }

    public static (Button Button, List<string> Log) Button(GameObject parent, string name, Vector2 size, Vector2 position = default)
    {
        var go = Box(parent, name, size, position);
        var b = go.AddComponent<Button>();
        var log = new List<string>();
        b.OnClick.AddListener(() => log.Add(name));
        return (b, log);
    }

    /// <summary>Screen point of a canvas point.</summary>
    public static Vector2 Screen(Vector2 canvas) => Brimlow.Engine.Canvas.CanvasToScreen(canvas);

    /// <summary>Presses, moves in steps and releases the mouse, one frame per step.</summary>
    public static void Drag(HeadlessHost host, Vector2 fromScreen, Vector2 toScreen, int steps = 6)
    {
        Input.MouseDown(fromScreen);
        host.Step();
        for (int i = 1; i <= steps; i++)
        {
            Input.MouseMove(Vector2.Lerp(fromScreen, toScreen, i / (float)steps));
            host.Step();
        }
        Input.MouseUp(toScreen);
        host.Step();
    }
}
