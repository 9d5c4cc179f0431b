using Shimmora.AssetGen.Names;
using Shimmora.AssetGen.Paint;

namespace Shimmora.AssetGen.Art;

/// <summary>Turns an item into its sprite at its on-stage size, cut at its slot's base corner.</summary>
internal static class ItemRender
{
    public static Sprite Body(Gender g) => Body(g, true);

    /// <summary>The body without head and ears, for the icons of tops.</summary>
    public static Sprite Torso(Gender g) => Body(g, false);

    private static Sprite Body(Gender g, bool head)
    {
        var (x, y) = Layering.BaseCorner(g);
        return Raster.InFrame(x, y, 760, 1000, c => BasePainter.Draw(c, Rig.For(g), head));
    }

    public static Sprite Item(Gender g, PlannedItem item)
    {
        if (item.Category == "bubble")
            return BubblePainter.Render(item.Style, item.Colour);
        if (item.Category == "tap_bg")
            return BackgroundPainter.Render(item.Style);
        var (x, y) = Layering.Corner(g, item.Category);
        return Raster.InFrame(x, y, 900, 1000, c =>
        {
            if (!ItemPainter.Draw(c, g, item))
                throw new InvalidOperationException("no painter for " + item.Category);
        });
    }

    /// <summary>The item of a category by name (names parse into style and colour).</summary>
    public static Sprite Named(Gender g, string category, string name)
    {
        if (category is "tap_bubble1" or "tap_bubble2")
        {
            var bubble = ItemPlan.Bubbles().FirstOrDefault(s => s.Name == name) ?? throw new InvalidOperationException("no bubble " + name);
            var (x, y) = GameTables.SlotPosition(g, category);
            return BubblePainter.Render(bubble.Style, bubble.Colour, x, y);
        }
        var spec = (category is "tap_bubble1" or "tap_bubble2" ? ItemPlan.Bubbles() : ItemPlan.Items(g, category))
            .FirstOrDefault(s => s.Name == name) ?? throw new InvalidOperationException($"no item {name} in {g} {category}");
        return Item(g, spec);
    }
}
