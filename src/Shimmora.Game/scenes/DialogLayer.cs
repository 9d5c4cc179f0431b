using Shimmora.Engine.Audio;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Foundation;

namespace Shimmora.Game.Scenes;

/// <summary>
/// A dialog: a layer on its own scene object that shows the object when the scene adds it and hides it
/// again when it ends; the back key may close it. With <see cref="mShowAni"/> set, the dialog eases in
/// with <see cref="OpenClip"/> and out with <see cref="CloseClip"/>; neither delays anything: the
/// dialog takes taps from its first frame, and once ended it is off the scene's layers and lets every
/// tap through at once, while it fades (the close clip hides the object at its end).
/// </summary>
public abstract class DialogLayer : VorLayer
{
    public const string OpenClip = "PopOpen";
    public const string CloseClip = "PopClose";

    /// <summary>Plays <see cref="OpenClip"/> and <see cref="CloseClip"/> on the dialog's object.</summary>
    public Animation? mShowAni;

    /// <summary>The group the clips fade; it also stops the dialog taking taps while it closes.</summary>
    public CanvasGroup? mGroup;

    protected DialogLayer() => backKeyEnable = true;

    public override void StartLayer()
    {
        GameObject.SetActive(true);
        TakeTaps(true);
        mShowAni?.Play(OpenClip);
        Runtime.Current?.Audio.Play(SoundEffect.DialogOpen);
    }

    public override void EndLayer()
    {
        base.EndLayer();
        // NOTE: a dialog under a hidden scene cannot animate (its routines and clips do not run), so it
        // hides at once as before
        if (mShowAni is not null && GameObject.ActiveInHierarchy && (mShowAni.IsPlayingClip(CloseClip) || mShowAni.Play(CloseClip)))
        {
            TakeTaps(false);
            return;
        }
        GameObject.SetActive(false);
    }

    private void TakeTaps(bool take)
    {
        if (mGroup is null)
            return;
        mGroup.BlocksRaycasts = take;
        mGroup.Interactable = take;
    }

    /// <summary>Shows a localized text pair in the app's language on a label, when the label is there;
    /// the label follows a later change of the language.</summary>
    protected static void SetText(Text? label, string[] pair) => LocalizedText.Set(label, pair);
}
