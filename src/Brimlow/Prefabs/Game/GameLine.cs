/*
 * Registers a builder under the beat line's resource path; a build yields a thin grey strip along
 * the parent's bottom edge and hands its image to the GameLine component.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Scripts.Game;

namespace Brimlow.Prefabs.Game;

/// <summary>"Prefabs/Game/GameLine": one grey beat line across the lanes.</summary>
public static class GameLineTemplate
{
    public const string Path = "Prefabs/Game/GameLine";

    public static void Register() => Resources.RegisterTemplate(Path, Build);

    static GameObject Build()
    {
        var root = new GameObject("GameLine");
        root.Transform.AnchorMin = Vector2.Zero;
        root.Transform.AnchorMax = new Vector2(1, 0);
        // Sizes add to the anchored span: 0 keeps the parent's full width, 4 is the whole height.
        root.Transform.SizeDelta = new Vector2(0, 4);
        var line = root.AddComponent<GameLine>();
        line._image = GameUi.Img(root, new Color(0.5f, 0.5f, 0.5f, 1));
        return root;
    }
}
