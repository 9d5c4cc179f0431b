using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Data;
using Shimmora.Game.Photo;
using Shimmora.Game.Play;

namespace Shimmora.Game.Layout;

/// <summary>
/// The saved-style dialog (<see cref="Pop_LoadSave"/>): a dim backdrop that takes every tap and the large
/// frame with a vertically scrolling list of cells in three columns. The list's first cell is the save
/// button ("btn_save"); every further cell shows one slot with its picture, "btn_load" and "btn_delete".
/// Under the list sits "btn_new", in the corner "btn_x". Hidden until pushed.
/// </summary>
public static class SaveDialog
{
    public const string RootName = "Pop_LoadSave";

    /// <summary>The slot cells of the list, and so the number of slots that fit; a multiple of
    /// <see cref="Columns"/> less the save cell, so that every row is full.</summary>
    public const int SlotCells = 32;

    public const int Columns = 3;
    public static readonly Vector2 CellSize = new(180, 226);
    public const float Gap = 12f;
    public const float Padding = 8f;
    public const float PictureSize = 156f;

    /// <summary>The slot cell showing slot <paramref name="index"/>.</summary>
    public static string SlotName(int index) => "Slot" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public const string FrameSprite = "UI/dialog_frame_large";
    public const string DimSprite = "UI/dim";
    public const string CloseSprite = "UI/btn_close_x";
    public const string SaveCellSprite = "UI/save_slot_empty";
    public const string SlotSprite = "UI/save_slot_bg";
    public const string LoadSprite = "UI/btn_load";
    public const string DeleteSprite = "UI/btn_delete";
    public const string NewSprite = "UI/btn_new";

    private static readonly Vector2 FrameSize = Dialogs.LargeFrameSize;

    // the list's window in the frame: clear of the close button above and the new button below
    private static readonly Vector2 ViewportSize = new(584, 690);
    private static readonly Vector2 ViewportCentre = new(0, 25);

    private static readonly Color CellFallback = new(1f, 1f, 1f, 1f);
    private static readonly Color GreenFallback = new(0.3f, 0.72f, 0.62f, 1f);
    private static readonly Color Ink = new(0.84f, 0.35f, 0.55f, 1f);

    /// <summary>
    /// Builds the dialog under <paramref name="parent"/> and hands it to the game screen. Build it before
    /// the notice dialog, the toast and the loading overlay: those show over it while it is open.
    /// </summary>
    public static Pop_LoadSave Build(Transform parent, GameScene? gameScene = null, ScreenShot? screenShot = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (parent is not RectTransform)
            throw new ArgumentException("The saved-style dialog needs a UI parent.", nameof(parent));

        var root = UiParts.Stretched(RootName, parent);
        UiParts.SpriteImage(UiParts.Stretched("Image_dim", root.Transform), DimSprite, Dialogs.DimFallback);
        var panel = UiParts.Place("Panel", root.Transform, FrameSize, Vector2.Zero);
        UiParts.SpriteImage(panel, FrameSprite, Dialogs.PanelFallback);

        var dialog = root.AddComponent<Pop_LoadSave>();
        dialog.mGameScene = gameScene;
        dialog.mScreenShot = screenShot;
        if (gameScene is not null)
            gameScene.PopSave = dialog;

        var content = BuildList(panel.Transform);
        dialog.mContent = content;

        var save = UiParts.Place("btn_save", content, CellSize, CellCorner(0), corner: new Vector2(0, 1));
        UiParts.SpriteImage(save, SaveCellSprite, CellFallback);
        save.AddComponent<Button>().OnClick.AddListener(() => dialog.OnClick(save));
        dialog.Text_Save = UiParts.Words("Text_Save", save.Transform, new Vector2(160, 44), new Vector2(0, -70), 26, Ink);

        var damaged = DamagedSprite();
        for (var i = 0; i < SlotCells; i++)
            BuildSlot(content, i, damaged);

        var fresh = UiParts.Place("btn_new", panel.Transform, new Vector2(260, 86), new Vector2(0, -378));
        UiParts.SpriteImage(fresh, NewSprite, GreenFallback);
        fresh.AddComponent<Button>().OnClick.AddListener(() => dialog.OnClick(fresh));
        dialog.Text_New = UiParts.Words("Text_New", fresh.Transform, new Vector2(240, 76), Vector2.Zero, 32, Color.White);

        var close = UiParts.Place("btn_x", panel.Transform, new Vector2(64, 68), new Vector2(-18, -18), corner: Vector2.One);
        UiParts.SpriteImage(close, CloseSprite, Dialogs.NoFallback);
        close.AddComponent<Button>().OnClick.AddListener(() => dialog.OnClick(close));

        Dialogs.Ease(dialog);
        root.SetActive(false);
        return dialog;
    }

    // the scroll view over the frame; returns the container of the cells
    private static Transform BuildList(Transform panel)
    {
        var list = UiParts.Place("List", panel, ViewportSize, ViewportCentre);
        // a clear backdrop: a drag between the cells still scrolls the list
        list.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        var viewport = UiParts.Stretched("Viewport", list.Transform);
        viewport.AddComponent<RectMask2D>();

        var rows = (SlotCells + 1 + Columns - 1) / Columns;
        var content = new GameObject("Content", viewport.Transform);
        var rt = content.RectTransform!;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, (2 * Padding) + (rows * CellSize.Y) + ((rows - 1) * Gap));
        rt.AnchoredPosition = Vector2.Zero;

        var scroll = list.AddComponent<ScrollRect>();
        scroll.Viewport = viewport.RectTransform!;
        scroll.Content = rt;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Elastic;
        return content.Transform;
    }

    // the top-left corner of cell n (0 the save cell) in the content, which is anchored at its top
    private static Vector2 CellCorner(int n)
    {
        var width = (Columns * CellSize.X) + ((Columns - 1) * Gap);
        var left = ((ViewportSize.X - width) / 2) + ((n % Columns) * (CellSize.X + Gap));
        var top = Padding + ((n / Columns) * (CellSize.Y + Gap));
        return new Vector2(left, -top);
    }

    private static void BuildSlot(Transform content, int index, Sprite damaged)
    {
        var cell = UiParts.Place(SlotName(index), content, CellSize, CellCorner(index + 1), corner: new Vector2(0, 1));
        UiParts.SpriteImage(cell, SlotSprite, CellFallback).RaycastTarget = false;
        var slot = cell.AddComponent<preLoad>();

        var picture = UiParts.Place("Image_char", cell.Transform, new Vector2(PictureSize, PictureSize), new Vector2(0, 24));
        var image = picture.AddComponent<Image>();
        image.RaycastTarget = false;
        slot.Image_char = image;

        var mark = UiParts.Place("Image_damaged", cell.Transform, new Vector2(PictureSize, PictureSize), new Vector2(0, 24));
        var markImage = mark.AddComponent<Image>();
        markImage.Sprite = damaged;
        markImage.RaycastTarget = false;
        slot.Image_damaged = mark;

        var load = UiParts.Place("btn_load", cell.Transform, new Vector2(130, 54), new Vector2(0, -80));
        UiParts.SpriteImage(load, LoadSprite, Dialogs.YesFallback);
        load.AddComponent<Button>().OnClick.AddListener(() => slot.OnClick(load));
        slot.Text_load = UiParts.Words("Text_load", load.Transform, new Vector2(120, 48), new Vector2(0, 2), 24, Color.White);
        slot.btn_load = load;

        var delete = UiParts.Place("btn_delete", cell.Transform, new Vector2(46, 50), new Vector2(-6, -6), corner: Vector2.One);
        UiParts.SpriteImage(delete, DeleteSprite, Dialogs.NoFallback);
        delete.AddComponent<Button>().OnClick.AddListener(() => slot.OnClick(delete));
        slot.btn_delete = delete;

        slot.Reset();
    }


    /// <summary>The mark of a slot that cannot be read: a grey card with a torn corner and a cross, drawn
    /// here so it needs no art of its own.</summary>
    internal static Sprite DamagedSprite()
    {
        const int size = 64;
        var card = new Color32(226, 222, 228, 255);
        var edge = new Color32(160, 150, 165, 255);
        var cross = new Color32(214, 72, 98, 255);
        var pixels = new Color32[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // rows count from the bottom; the torn corner is the upper right
                var torn = x + y > (2 * size) - 18;
                var border = x < 3 || y < 3 || x >= size - 3 || y >= size - 3;
                var onCross = Math.Abs(x - y) <= 2 || Math.Abs(x - (size - 1 - y)) <= 2;
                var inner = x is > 16 and < 47 && y is > 16 and < 47;
                pixels[(y * size) + x] = torn ? default
                    : inner && onCross ? cross
                    : border ? edge
                    : card;
            }
        }
        var texture = new Texture2D(size, size) { Name = "save_slot_damaged" };
        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f));
    }
}
