/*
 * Checks the hierarchy that AdCanvas builds and what the library writes onto it. An AdWorld starts
 * a headless runtime whose first scene builds the canvas, so the first test can inspect the popups
 * without any Init call. The second test calls Init and reads back the fields it derives, and the
 * third fills the fields by hand and runs SetBrandUI on image files written beforehand. Much of
 * the checking goes by child index, so a reordered hierarchy fails here even when its names are
 * unchanged. Runtime and library are reached through static members, which is why the class joins
 * the shared runtime collection.
 */
using System.Numerics;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Ads.Promo;
using Shimmora.Game.Layout;

namespace Shimmora.Game.Tests.Ads;

/// <summary>The ad canvas: the library on a child of a kept canvas, every popup built and hidden, the brand sprites.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class AdCanvasTests
{
    /// <summary>
    /// Follows child indices downwards, one level per number: Child(end, 1, 2, 0) is the first
    /// child of the third child of the second child. An empty path gives the parent itself.
    /// </summary>
    private static GameObject Child(GameObject parent, params int[] path)
    {
        var t = parent.Transform;
        foreach (var i in path)
            t = t.GetChild(i);
        return t.GameObject;
    }

    [Fact]
    public void Canvas_holds_the_library_and_every_popup_hidden_in_the_expected_child_order()
    {
        using var world = new AdWorld("http://127.0.0.1:1");
        var lib = world.Lib;
        var canvas = lib.Transform.Parent!.GameObject;

        Assert.Equal(AdCanvas.CanvasName, canvas.Name);
        Assert.NotNull(canvas.GetComponent<Canvas>());
        // The scaler sits on the canvas object while the library sits on its child, so the library
        // has to hold a reference to it.
        Assert.Same(canvas.GetComponent<CanvasScaler>(), lib.cs);
        Assert.Equal("DontDestroyOnLoad", canvas.Scene!.Name);
        Assert.Same(lib, QelvoADLib.Instance);

        GameObject[] popups = [lib.mFront!, lib.mMid!, lib.mNotice!, lib.mMainIcon!, lib.mEnd[0]!, lib.mEnd[1]!];
        Assert.All(popups, p => Assert.False(p.ActiveSelf));
        // The popups are siblings of the library's object, not its children.
        Assert.All(popups, p => Assert.Same(canvas.Transform, p.Transform.Parent));

        // Front and mid share one layout: child 1 is the creative, and its first two children
        // carry images 0 and 1 of the matching array.
        foreach (var (popup, images) in new[] { (lib.mFront!, lib.mFrontImage), (lib.mMid!, lib.mMidImage) })
        {
            var creative = Child(popup, 1);
            Assert.NotNull(creative.GetComponent<RawImage>());
            Assert.NotNull(creative.GetComponent<Button>());
            Assert.Same(images[0]!.GameObject, Child(popup, 1, 0));
            Assert.Same(images[1]!.GameObject, Child(popup, 1, 1));
        }
        Assert.NotNull(Child(lib.mNotice!, 1).GetComponent<RawImage>());

        // Index 0 is the portrait exit popup and index 1 the landscape one; both must have the
        // same inner order.
        for (var o = 0; o < 2; o++)
        {
            var end = lib.mEnd[o]!;
            var images = o == 0 ? lib.mEndPortImage : lib.mEndLandImage;
            Assert.All(images, Assert.NotNull);
            // Group 2 holds the two exit buttons and group 3 the lone close button. The popup's
            // two forms are told apart by these positions.
            Assert.Equal(["btn_endpopup_cancel", "btn_endpopup_end"], Child(end, 1, 2).Transform.Children.Select(c => c.GameObject.Name));
            Assert.Equal(["btn_popup_close"], Child(end, 1, 3).Transform.Children.Select(c => c.GameObject.Name));
            Assert.Same(images[2]!.GameObject, Child(end, 1, 2, 0));
            Assert.Same(images[4]!.GameObject, Child(end, 1, 3, 0));
            Assert.NotNull(lib.mEndGraphicImage[o]!.GetComponent<Button>());
        }
        Assert.NotNull(lib.mEndPortParent);
        Assert.NotNull(lib.mEndLandParent);
        Assert.Same(lib.mMainIconImage[0]!.GameObject, Child(lib.mMainIcon!, 0));
        Assert.NotNull(lib.mMainIconParent);

        var icon = EngineObject.Instantiate(lib.mIconADTemplate!, lib.mMainIconParent);
        Assert.NotNull(icon.GetComponent<Button>());
        Assert.NotNull(Child(icon, 0).GetComponent<RawImage>());
        // The marker under the icon picture starts hidden, so an icon that should show it must
        // have it switched on after the copy is made.
        Assert.False(Child(icon, 0, 0).ActiveSelf);
        Assert.Equal(2, icon.Transform.ChildCount);
    }

    [Fact]
    public void Init_sets_the_page_size_orientation_and_reference_resolution()
    {
        using var world = new AdWorld("http://127.0.0.1:1");

        QelvoADLib.Init(Brand._QELVO, Orientation.Landscape, new Vector2(1280, 720), "ja-JP");

        // Landscape makes a page of fifteen icons, the same number the exit popup tests count on
        // screen.
        Assert.Equal(15, world.Lib.addListCnt);
        Assert.Equal(Orientation.Landscape, world.Lib.mOrientation);
        Assert.Equal(Brand._QELVO, world.Lib.mBrand);
        Assert.Equal("JA", world.Lib.mLanguage);
        Assert.Equal(new Vector2(1280, 720), world.Lib.cs!.ReferenceResolution);
        Assert.Equal("QelvoAD/_QELVO/", world.Lib.domainResPath);
    }

    [Theory]
    [InlineData(Orientation.Portrait, 620, 1102)]
    [InlineData(Orientation.Landscape, 1102, 620)]
    public void Brand_UI_puts_the_sprites_of_brand_and_language_on_the_images(Orientation orientation, float width, float height)
    {
        using var world = new AdWorld("http://127.0.0.1:1");
        // The sprite files must exist before SetBrandUI runs, since it looks them up by brand and
        // language. Only some are written, so that the missing ones can be checked too.
        var brand = Path.Combine(world.Assets, "Resources", "QelvoAD", "_ORBAN");
        Directory.CreateDirectory(Path.Combine(brand, "EN"));
        File.WriteAllBytes(Path.Combine(brand, "btn_ad_popup_x.png"), AdImages.Png(2, 2));
        File.WriteAllBytes(Path.Combine(brand, "EN", "main_box2.png"), AdImages.Png(40, 12));
        File.WriteAllBytes(Path.Combine(brand, "EN", "endpopup_box.png"), AdImages.Png(4, 8));
        File.WriteAllBytes(Path.Combine(brand, "EN", "endpopup_box_width.png"), AdImages.Png(8, 4));
        var lib = world.Lib;
        lib.mBrand = Brand._ORBAN;
        lib.mLanguage = "EN";
        lib.mOrientation = orientation;

        lib.SetBrandUI();

        Assert.Equal("btn_ad_popup_x", lib.mFrontImage[0]!.Sprite?.Name);
        Assert.Same(lib.mFrontImage[0]!.Sprite, lib.mMidImage[0]!.Sprite);
        // The image takes the pixel size of its sprite, here the 40 × 12 of main_box2.
        Assert.Equal(new Vector2(40, 12), lib.mMainIconImage[1]!.RectTransform.Size);
        var portrait = orientation == Orientation.Portrait;
        Assert.Equal(portrait ? "endpopup_box" : "endpopup_box_width", (portrait ? lib.mEndPortImage : lib.mEndLandImage)[0]!.Sprite?.Name);
        // Only the box of the current orientation gets a sprite; the other stays empty.
        Assert.Null((portrait ? lib.mEndLandImage : lib.mEndPortImage)[0]!.Sprite);
        Assert.Null(lib.mFrontImage[1]!.Sprite);
        // A missing sprite is logged under its resource path and does not stop the rest of the
        // work.
        Assert.Contains("Resources: \"QelvoAD/_ORBAN/EN/ad_popup_reservation\" not found", world.Log.Lines.Select(l => l.Entry.Message));
        // The creative's box turns with the orientation: 620 × 1102 upright becomes 1102 × 620
        // sideways.
        foreach (var popup in new[] { lib.mFront!, lib.mMid! })
            Assert.Equal(new Vector2(width, height), ((RectTransform)popup.Transform.GetChild(1)).Size);
    }
}
