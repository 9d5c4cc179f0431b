using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Play;

namespace Shimmora.Game.Layout;

/// <summary>
/// The category tab bar of the game screen: a horizontal scroll view right under the stage, above the
/// item grid, whose holder has one <see cref="preTap"/> per category of the longer (female) list. The
/// tabs stay hidden until the game screen sets them up; the holder is as wide as its shown tabs.
/// </summary>
public static class TabBar
{
    public const string ObjectName = "mScroll_Category";
    public const string HolderName = "mCategory";
    public const string AtlasFolder = "UI/Tab";

    /// <summary>One tab per category of the longest category list.</summary>
    public const int TabCount = 21;

    /// <summary>Height of the band, which sits on top of the item grid's band.</summary>
    public const float Height = 96f;

    public const float TabWidth = 104f;
    public const float TabHeight = 88f;
    public const float Gap = 6f;
    public const float Padding = 8f;

    public const string BackgroundSprite = "UI/tab_bar_bg";

    private static readonly Color Backdrop = new(1f, 0.93f, 0.95f, 1f);

    /// <summary>The tab objects are named "Tab_0" … "Tab_20" by their index.</summary>
    public static string TabName(int index) => "Tab_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds the bar along the bottom edge of <paramref name="parent"/> (the game screen's 720 × 1280
    /// column), raised by <see cref="ItemGrid.Height"/> so that it sits on the item grid, with the
    /// atlas of the tab images "{category}_on" / "{category}_off".
    /// </summary>
    public static TabBarParts Build(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var bar = new GameObject(ObjectName, parent);
        var rt = bar.RectTransform ?? throw new ArgumentException("The tab bar needs a UI parent.", nameof(parent));
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(0, Height);
        rt.AnchoredPosition = new Vector2(0, ItemGrid.Height);
        UiParts.SpriteImage(bar, BackgroundSprite, Backdrop);

        var viewport = UiParts.Stretched("Viewport", bar.Transform);
        viewport.AddComponent<RectMask2D>();
        var holder = new GameObject(HolderName, viewport.Transform);
        var hrt = holder.RectTransform!;
        hrt.AnchorMin = Vector2.Zero;
        hrt.AnchorMax = new Vector2(0, 1);
        hrt.Pivot = new Vector2(0, 0.5f);
        hrt.SizeDelta = Vector2.Zero;
        hrt.AnchoredPosition = Vector2.Zero;

        var atlas = SpriteAtlas.FromResources(AtlasFolder, "TabAtlas");
        var tabs = new preTap[TabCount];
        for (var i = 0; i < TabCount; i++)
            tabs[i] = BuildTab(holder.Transform, i);
        holder.AddComponent<TabHolderFit>();

        var scroll = bar.AddComponent<ScrollRect>();
        scroll.Viewport = viewport.RectTransform!;
        scroll.Content = hrt;
        scroll.Horizontal = true;
        scroll.Vertical = false;
        scroll.MovementType = MovementType.Elastic;
        return new TabBarParts(scroll, holder.Transform, atlas, tabs);
    }

    private static preTap BuildTab(Transform holder, int index)
    {
        var x = Padding + index * (TabWidth + Gap);
        var go = UiParts.Place(TabName(index), holder, new Vector2(TabWidth, TabHeight), new Vector2(x, 0), corner: new Vector2(0, 0.5f));
        var image = go.AddComponent<Image>();
        var tap = go.AddComponent<preTap>();
        tap.Image_Tap = image;
        go.AddComponent<Button>().OnClick.AddListener(tap.OnClick);
        go.SetActive(false);
        return tap;
    }

    /// <summary>The holder's width for its first <paramref name="shown"/> tabs.</summary>
    public static float HolderWidth(int shown) =>
        shown <= 0 ? 0f : 2 * Padding + shown * TabWidth + (shown - 1) * Gap;

    /// <summary>Keeps the holder as wide as the tabs shown, so a man's bar ends at his last tab. Tabs
    /// beyond a character's list are always the last ones, so the shown tabs keep their places.</summary>
    private sealed class TabHolderFit : Component
    {
        protected override void LateUpdate()
        {
            var shown = 0;
            var children = Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i].GameObject.ActiveSelf)
                    shown = i + 1;
            }
            var rt = (RectTransform)Transform;
            var width = HolderWidth(shown);
            if (rt.SizeDelta.X != width)
                rt.SizeDelta = new Vector2(width, rt.SizeDelta.Y);
        }
    }
}

/// <summary>What the game screen keeps of the tab bar: the scroll view, the holder whose children are
/// the tabs, the atlas of the tab images and the tabs themselves in index order.</summary>
public sealed record TabBarParts(ScrollRect mScroll_Category, Transform mCategory, SpriteAtlas mSpriteAtlas, IReadOnlyList<preTap> Tabs);
