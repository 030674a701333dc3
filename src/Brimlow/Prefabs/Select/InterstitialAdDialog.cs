/*
 * Builds a centred 800 by 320 card with one fixed line of text. Build attaches the
 * InterstitialAdDialog component and returns the detached root; it wires no button and starts no
 * timer itself.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Scripts.Select;

namespace Brimlow.Prefabs.Select;

/// <summary>"Prefabs/Select/InterstitialAdDialog": a short notice that an ad follows.</summary>
public static class InterstitialAdDialogTemplate
{
    public static GameObject Build()
    {
        var root = new GameObject("InterstitialAdDialog");
        root.Transform.Place(new Vector2(0.5f), new Vector2(800, 320), Vector2.Zero, new Vector2(0.5f));
        UiKit.Rounded(root, UiKit.Paper, 40);
        root.AddComponent<InterstitialAdDialog>();
        UiKit.Label(root, "Text", "このあと広告が流れます", 46);
        return root;
    }
}
