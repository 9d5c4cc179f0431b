namespace Shimmora.AssetGen.Names;

/// <summary>
/// One item image to draw: its category, its name and the style and colour numbers read from the name
/// (colour 0 when the name carries none).
/// </summary>
internal sealed record PlannedItem(string Category, string Name, int Style, int Colour)
{
    public override string ToString() => Name;
}
