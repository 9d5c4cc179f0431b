using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;

namespace Shimmora.Game.Play.Edit;

/// <summary>
/// The lock and link toggles on one category tab: a lock on every tab but the bubbles' (a locked
/// category is kept by randomize), and a link on the tabs of paired sides. The tab's category changes
/// with the selected character's gender, so the toggles follow the tab's <see cref="preTap"/>.
/// </summary>
public class preEditTab : Component
{
    public preTap? mTap;
    public StyleEditor? mEditor;
    public Image? Image_lock;
    public Image? Image_link;

    /// <summary>0 open, 1 locked.</summary>
    public Sprite?[] sp_Lock = new Sprite?[2];

    /// <summary>0 unlinked, 1 linked.</summary>
    public Sprite?[] sp_Link = new Sprite?[2];

    private string? _shownFor;
    private int _shownVersion = -1;

    protected override void LateUpdate()
    {
        if (mTap is null || mEditor is null)
            return;
        // reference and counter checks only: this runs every frame on every shown tab
        if (ReferenceEquals(_shownFor, mTap.mCategoryName) && _shownVersion == mEditor.FlagVersion)
            return;
        _shownFor = mTap.mCategoryName;
        _shownVersion = mEditor.FlagVersion;
        Show(Image_lock, StyleEditor.Lockable(_shownFor), sp_Lock, mEditor.IsLocked(_shownFor));
        Show(Image_link, StyleEditor.PairName(_shownFor) is not null, sp_Link, mEditor.IsLinked(_shownFor));
    }

    public void OnClick_Lock()
    {
        if (mTap is not null && mEditor is not null && StyleEditor.Lockable(mTap.mCategoryName))
            mEditor.SetLocked(mTap.mCategoryName, !mEditor.IsLocked(mTap.mCategoryName));
    }

    public void OnClick_Link()
    {
        if (mTap is not null && mEditor is not null && StyleEditor.PairName(mTap.mCategoryName) is not null)
            mEditor.SetLinked(mTap.mCategoryName, !mEditor.IsLinked(mTap.mCategoryName));
    }

    private static void Show(Image? image, bool shown, Sprite?[] sprites, bool on)
    {
        if (image is null)
            return;
        image.GameObject.SetActive(shown);
        image.Sprite = sprites[on ? 1 : 0];
    }
}
