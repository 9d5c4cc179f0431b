namespace Shimmora.Game.Play;

/// <summary>What a category tab calls when it is tapped: its index and its category name.</summary>
public delegate void CategoryCallBack(int categoryNum, string categoryName);
