/*
 * Builds the logo scene in one pass: a canvas root, a backdrop, a hidden logo over it, and on the
 * root the clip and the LogoScene component that is handed both.
 */
using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Foundation;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Layout;

/// <summary>The logo scene: a soft backdrop and the logo, which pops in with "LogoAnim2".</summary>
public static class LogoSceneLayout
{
    public const string LogoSprite = "UI/logo";

    public static void Build(Scene scene)
    {
        var root = new GameObject(Strings.LOGO_SCENE, null, rect: true);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();

        var backdrop = new GameObject("Image_bg", root.Transform);
        var brt = backdrop.RectTransform!;
        // Anchors on opposite corners with no extra size keep the backdrop as large as the canvas.
        brt.AnchorMin = Vector2.Zero;
        brt.AnchorMax = Vector2.One;
        brt.SizeDelta = Vector2.Zero;
        backdrop.AddComponent<Image>().Color = new Color(1f, 0.94f, 0.96f, 1f);

        var logo = new GameObject("Logo", root.Transform);
        logo.RectTransform!.SizeDelta = new Vector2(480, 480);
        var image = logo.AddComponent<Image>();
        image.Sprite = Resources.Load<Sprite>(LogoSprite);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        logo.AddComponent<CanvasGroup>();
        // The clip below has no active track, so playing it does not by itself activate the logo.
        logo.SetActive(false);

        var animation = root.AddComponent<Animation>();
        // Tracks name their target "Logo", so the object's name must match. Scale overshoots to
        // 1.08 at 0.35 s, after the fade ends at 0.3 s, and settles at 1 by 0.55 s.
        animation.AddClip(new AnimationClip("LogoAnim2")
            .AnimateAlpha("Logo", (0f, 0f), (0.3f, 1f))
            .AnimateScale("Logo", (0f, 0.6f), (0.35f, 1.08f), (0.55f, 1f)));

        var logoScene = root.AddComponent<LogoScene>();
        logoScene.Logo = logo;
        logoScene.mAni = animation;
    }
}
