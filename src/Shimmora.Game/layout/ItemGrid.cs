using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Play;

namespace Shimmora.Game.Layout;

/// <summary>
/// The item grid of the game screen: the lowest band of the 1280-unit column, under the tab bar. Five
/// columns of 132-unit cells scroll vertically behind a mask; each cell is the item's button with the
/// icon, the chosen mark, the "new" badge and the video button over everything.
/// </summary>
public static class ItemGrid
{
    public const string ObjectName = "ItemGrid";
    public const string CellName = "Cell";

    /// <summary>Height of the band; with <see cref="TabBar.Height"/> it fills the 505 units under the stage.</summary>
    public const float Height = 409f;

    public const int Columns = 5;
    public const float CellSize = 132f;
    public const float Gap = 12f;
    public const float IconSize = 112f;

    public const string BackgroundSprite = "UI/grid_bg";
    public const string CellSprite = "UI/cell_bg";
    public const string ChoiceSprite = "UI/cell_choice";
    public const string NewSprite = "UI/badge_new";
    public const string VideoSprite = "UI/btn_video";

    private static readonly Color Backdrop = new(1f, 0.96f, 0.97f, 1f);
    private static readonly Color CellFallback = new(1f, 1f, 1f, 1f);
    private static readonly Color ChoiceFallback = new(0.96f, 0.45f, 0.62f, 0.35f);
    private static readonly Color NewFallback = new(0.93f, 0.25f, 0.45f, 1f);
    private static readonly Color VideoFallback = new(0.95f, 0.45f, 0.15f, 0.35f);

    /// <summary>
    /// Builds the grid along the bottom edge of <paramref name="parent"/> (the game screen's 720 × 1280
    /// column), as wide as the parent and <see cref="Height"/> tall, and returns its adapter. The grid
    /// is empty until <see cref="MyPageAdapter.ItemSetting"/>.
    /// </summary>
    public static MyPageAdapter Build(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var grid = new GameObject(ObjectName, parent);
        var rt = grid.RectTransform ?? throw new ArgumentException("The item grid needs a UI parent.", nameof(parent));
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(0, Height);
        rt.AnchoredPosition = Vector2.Zero;
        // the backdrop takes the pointer between the cells, so a drag anywhere on the grid scrolls it
        UiParts.SpriteImage(grid, BackgroundSprite, Backdrop);

        var viewport = UiParts.Stretched("Viewport", grid.Transform);
        viewport.AddComponent<RectMask2D>();
        var content = new GameObject("Content", viewport.Transform);

        var scroll = grid.AddComponent<ScrollRect>();
        scroll.Viewport = viewport.RectTransform!;
        scroll.Content = content.RectTransform;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Elastic;

        var view = grid.AddComponent<RecyclingGridView>();
        view.Columns = Columns;
        view.CellSize = new Vector2(CellSize, CellSize);
        view.Spacing = new Vector2(Gap, Gap);
        view.Padding = new RectOffset(Gap, Gap, Gap, Gap);
        view.CellPrefab = new Prefab(CellName, BuildCell);

        return grid.AddComponent<MyPageAdapter>();
    }

    /// <summary>One cell, back to front: the item's button (the cell's face), the icon, the chosen mark,
    /// the "new" badge and the video button, which covers the whole cell so a locked cell's tap asks
    /// for the video.</summary>
    private static GameObject BuildCell(Transform? parent)
    {
        var cell = new GameObject(CellName, parent, rect: true);
        cell.RectTransform!.SizeDelta = new Vector2(CellSize, CellSize);

        var button = UiParts.Stretched(MyGridItemViewsHolder_Mypage.ItemButtonPath, cell.Transform);
        UiParts.SpriteImage(button, CellSprite, CellFallback);
        // the choice itself sounds (item on or off), not the tap
        button.AddComponent<Button>().ClickSound = null;

        var icon = UiParts.Place(MyGridItemViewsHolder_Mypage.ItemPath, cell.Transform, new Vector2(IconSize, IconSize), Vector2.Zero);
        var iconImage = icon.AddComponent<Image>();
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;

        var choice = UiParts.Stretched(MyGridItemViewsHolder_Mypage.ChoicePath, cell.Transform);
        UiParts.SpriteImage(choice, ChoiceSprite, ChoiceFallback).RaycastTarget = false;
        choice.SetActive(false);

        var badge = UiParts.Place(MyGridItemViewsHolder_Mypage.NewPath, cell.Transform, new Vector2(60, 32), new Vector2(4, -4), corner: new Vector2(0, 1));
        UiParts.SpriteImage(badge, NewSprite, NewFallback).RaycastTarget = false;
        badge.SetActive(false);

        var video = UiParts.Stretched(MyGridItemViewsHolder_Mypage.VideoButtonPath, cell.Transform);
        UiParts.SpriteImage(video, VideoSprite, VideoFallback);
        video.AddComponent<Button>();
        video.SetActive(false);
        return cell;
    }

}
