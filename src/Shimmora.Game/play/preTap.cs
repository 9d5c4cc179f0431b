using System.Globalization;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;

namespace Shimmora.Game.Play;

/// <summary>One category tab of the tab bar: shows its "_on" or "_off" image and calls the game screen
/// back with its index and category name when tapped.</summary>
public class preTap : Component
{
    public CategoryCallBack? mCategoryCallBack;

    /// <summary>The tab's image.</summary>
    public Image? Image_Tap;

    public int mCategoryNum;

    public string mCategoryName = "";

    /// <summary>Shows the tab and sets it up for one category; <paramref name="OnOff"/> marks the selected tab.</summary>
    public void TabSetting(CategoryCallBack? callback, SpriteAtlas? atlas, string CategoryName, int categoryNum, bool OnOff)
    {
        GameObject.SetActive(true);
        mCategoryCallBack = callback;
        mCategoryNum = categoryNum;
        mCategoryName = CategoryName ?? "";
        if (Image_Tap is null)
            return;
        var name = string.Format(CultureInfo.InvariantCulture, OnOff ? "{0}_on" : "{0}_off", mCategoryName);
        var sprite = atlas?.GetSprite(name);
        if (sprite is null)
            Debug.LogWarning($"Tab image \"{name}\" is not in the tab atlas.");
        Image_Tap.Sprite = sprite;
    }

    /// <summary>Bound to the tab's button.</summary>
    public void OnClick() => mCategoryCallBack?.Invoke(mCategoryNum, mCategoryName);
}
