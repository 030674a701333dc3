/*
 * Keeps the play field's colours together as constants built from byte channels, so a shade is
 * changed here rather than where it is drawn.
 */
using Brimlow.Engine;

namespace Brimlow.Scripts.Game;

/// <summary>The play field's flat colours.</summary>
public static class GamePalette
{
    public static readonly Color Background = Color.FromBytes(22, 24, 36);
    public static readonly Color LaneRim = Color.FromBytes(40, 58, 84);
    public static readonly Color LaneFace = Color.FromBytes(70, 44, 48);
    /// <summary>
    /// The fourth byte is alpha: 22 of 255 leaves this white about 9 percent opaque, a faint line
    /// over the lane.
    /// </summary>
    public static readonly Color LaneDivider = Color.FromBytes(255, 255, 255, 22);
    public static readonly Color Don = Color.FromBytes(240, 74, 58);
    public static readonly Color Ka = Color.FromBytes(54, 170, 240);
    public static readonly Color Roll = Color.FromBytes(255, 200, 40);
    public static readonly Color RollEdge = Color.FromBytes(230, 150, 20);
    public static readonly Color Outline = Color.FromBytes(255, 255, 255);
    public static readonly Color Great = Color.FromBytes(255, 214, 64);
    /// <summary>
    /// Has the same white as Outline but is a separate entry, so changing one leaves the other as
    /// it was.
    /// </summary>
    public static readonly Color Good = Color.FromBytes(255, 255, 255);
    public static readonly Color Ok = Color.FromBytes(170, 200, 220);
    public static readonly Color Board = Color.FromBytes(34, 30, 40);
    public static readonly Color DrumRim = Color.FromBytes(46, 120, 190);
    public static readonly Color DrumFace = Color.FromBytes(214, 64, 52);
    public static readonly Color Text = Color.FromBytes(236, 238, 244);
    public static readonly Color SubText = Color.FromBytes(150, 156, 176);
}
