using Shimmora.Engine.Assets;

namespace Shimmora.Game.Play;

/// <summary>What one cell of the item grid shows; made when a cell first needs it and kept until the
/// grid's next reset.</summary>
public sealed class MyGridItemModel_Mypage
{
    /// <summary>The item's icon from the catalog's icon cache; null when the resources have none.</summary>
    public Sprite? sp_Item;

    /// <summary>The item is still locked behind a rewarded video.</summary>
    public bool video;

    /// <summary>The item is the chosen one of its category.</summary>
    public bool choice;

    /// <summary>A built-in item: the cell shows the "new" badge.</summary>
    public bool isNew;

    public string itemName = "";
}
