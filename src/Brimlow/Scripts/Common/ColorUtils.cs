/*
 * Sets opacity by writing back each graphic's colour with a new alpha.
 */
using Brimlow.Engine;

namespace Brimlow.Scripts.Common;

/// <summary>Alpha helpers for graphics.</summary>
public static class ColorUtils
{
    public static void SetAlpha(Graphic graphic, float alpha) => graphic.Color = graphic.Color.WithAlpha(alpha);

    public static void SetAlphasInChildren(GameObject obj, float alpha)
    {
        // Inactive graphics are set too, and differing alphas all become this one value.
        foreach (var g in obj.GetComponentsInChildren<Graphic>(includeInactive: true)) SetAlpha(g, alpha);
    }
}
