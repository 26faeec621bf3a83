/*
 * Gives the scene builders one fixed set of colours, parsed from hex once when the class is first
 * used, some with an alpha built in.
 */
using Ombrix.Engine;

namespace Ombrix.Game.Scenes;

/// <summary>The game's colours, in one place so the screens stay consistent.</summary>
public static class Palette
{
    public static readonly Color Night = Color.Hex("0B0D1E");
    public static readonly Color Panel = Color.Hex("161A36").WithAlpha(0.92f);
    public static readonly Color PanelTop = Color.Hex("262C5A").WithAlpha(0.95f);
    public static readonly Color Pill = Color.Hex("05060F").WithAlpha(0.55f);
    /// <summary>
    /// SellModeBuilder's pill buttons compare their fill with this exact value to decide whether to
    /// add the lighter gradient top.
    /// </summary>
    public static readonly Color Gold = Color.Hex("FFC845");
    public static readonly Color Muted = Color.Hex("8A93B8");
    public static readonly Color Text = Color.Hex("F4F2FF");
    public static readonly Color Accent = Color.Hex("7B5CFF");
    public static readonly Color Danger = Color.Hex("FF6B6B");
}
