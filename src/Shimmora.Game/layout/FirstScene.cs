/*
 * Builds the first scene's objects in code. Build creates the manager, the fade, the ad, video and
 * reward objects, then the BaseScene root, which receives the fade's Animation in mChangeAni.
 * BuildFade only prepares two named clips and leaves the overlay hidden.
 */
using System.Numerics;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Layout;

/// <summary>The first scene: the scene stack manager, the fade overlay, the ad canvas, the rewarded video canvas and <see cref="BaseScene"/>.</summary>
public static class FirstScene
{
    public const string Name = "BaseScene";

    /// <summary>Above the ad canvas: the fade covers everything during a scene change.</summary>
    public const int FadeSortingOrder = 200;

    public const float FadeSeconds = 0.5f;

    public static void Build(Scene scene)
    {
        new GameObject(nameof(VorSceneManager)).AddComponent<VorSceneManager>();
        var fade = BuildFade();
        AdCanvas.Build();
        VideoAdCanvas.Build();
        RewardObjects.Build();
        var root = new GameObject(Name, null, rect: true);
        var baseScene = root.AddComponent<BaseScene>();
        baseScene.mChangeAni = fade;
    }

    private static Animation BuildFade()
    {
        var canvasObject = new GameObject("FadeCanvas", null, rect: true);
        canvasObject.AddComponent<Canvas>().SortingOrder = FadeSortingOrder;
        canvasObject.AddComponent<CanvasScaler>();

        var fade = new GameObject("Fade", canvasObject.Transform);
        var rt = fade.RectTransform!;
        // Corner-to-corner anchors with a zero size delta keep the overlay as large as the canvas.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        fade.AddComponent<Image>().Color = new Color(0.12f, 0.09f, 0.16f, 1f);
        fade.AddComponent<CanvasGroup>().Alpha = 0f;
        fade.SetActive(false);

        // Sits on the canvas because Fade starts inactive and the clips switch it on; they find it
        // by the name "Fade", so rename both together.
        var animation = canvasObject.AddComponent<Animation>();
        animation.AddClip(new AnimationClip("FadeAnim")
            .AnimateActive("Fade", (0f, true))
            .AnimateAlpha("Fade", (0f, 0f), (FadeSeconds, 1f)));
        // Alpha falls from 1 to 0 over 0.5 s, and Fade is deactivated at that same moment, so no
        // invisible full-screen image stays active.
        animation.AddClip(new AnimationClip("FadeAnim_out")
            .AnimateActive("Fade", (0f, true), (FadeSeconds, false))
            .AnimateAlpha("Fade", (0f, 1f), (FadeSeconds, 0f)));
        return animation;
    }
}
