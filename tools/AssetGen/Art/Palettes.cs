using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen.Art;

/// <summary>The colour lists that colour numbers in item names index (colour 1 is the first entry).</summary>
internal static class Palettes
{
    public static readonly Tone Skin = new(
        Colour.Hex("#FFEDE2"), Colour.Hex("#FFE0CE"), Colour.Hex("#F7BFA8"), Colour.Hex("#C7826C"));

    public static readonly SKColor Blush = Colour.Hex("#FF8FA0");

    public static readonly SKColor InkDark = Colour.Hex("#4A3440");

    public static readonly string[] Hair =
    [
        "#6E4636", "#35303F", "#A8693F", "#E6BD66", "#F3E7C9", "#BFC2D0", "#8E7C6E",
        "#CF4D47", "#EE8E3E", "#F4A3BF", "#B48DDC", "#7AAEEA", "#86D5BE", "#40508F",
    ];

    public static readonly string[] Iris =
    [
        "#8A5A3C", "#3E3346", "#C58E3E", "#4A8BE0", "#62BDEB", "#4FA86A", "#34AFA4",
        "#8E6AD8", "#E776AE", "#D9534F", "#E4B543", "#8D95A5",
    ];

    public static readonly string[] Lip = ["#F28B8B", "#E86A8A", "#D9414F", "#B24A72", "#F5A06E"];

    /// <summary>Clothing colours: the first of a design's own list, then these in turn.</summary>
    public static readonly string[] Cloth =
    [
        "#F7F4EE", "#7FB5E8", "#F49FB6", "#FFD76E", "#9AD6A8", "#B59BE0", "#F38B6B", "#5C6B9E",
        "#E8505B", "#5FC8C0", "#3F3A48", "#C9A27E",
    ];

    public static SKColor Pick(string[] list, int colour) => Colour.Hex(list[(Math.Max(colour, 1) - 1) % list.Length]);

    public static Tone HairTone(int colour) => Tone.Of(Pick(Hair, colour));
}
