using System.Collections;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Audio;
using Shimmora.Engine.Core;
using Shimmora.Engine.Platform;
using Shimmora.Engine.UI;
using Shimmora.Game.Foundation;
using Shimmora.Game.Play;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Photo;

/// <summary>
/// The photo dialog over the game screen: save the stage as a picture, share it, or copy it. On the
/// desktop the share is the picture on the clipboard (and in a file the toast names when no clipboard
/// tool is there); the copy puts it on the clipboard only. A switch chooses whether the pictures show the
/// background or the characters alone on transparent pixels.
/// </summary>
public class PopPhoto : VorLayer
{
    public const string StoragePermission = "android.permission.WRITE_EXTERNAL_STORAGE";

    public const string ClipIn = "PhotoAnim_In";
    public const string ClipOut = "PhtoAnim_out";
    public const string ClipCapture = "PhotoAni_capture";

    public GameScene? mGameScene;
    public ScreenShot? mScreenShot;

    /// <summary>Labels of the save and share buttons.</summary>
    public Text? Text_btn1;
    public Text? Text_btn2;

    /// <summary>Label of the copy button ("btn_copy") and of the background switch ("btn_background").</summary>
    public Text? Text_btn3;
    public Text? Text_background;

    /// <summary>The background switch's picture: <see cref="sp_Switch"/>[1] on, [0] off.</summary>
    public Image? Image_background;
    public Sprite?[] sp_Switch = new Sprite?[2];

    /// <summary>The pictures show the background; off gives the characters alone. On when the game starts.</summary>
    public bool mWithBackground = true;

    /// <summary>Plays the dialog's clips: in, out (which hides the dialog at its end) and the capture flash.</summary>
    public Animation? mPhotoAni;

    /// <summary>Lets taps through while the dialog eases out.</summary>
    public CanvasGroup? mGroup;

    private static readonly WaitForEndOfFrame EndOfFrame = new();

    public PopPhoto() => backKeyEnable = true;

    private static string T(string[] pair) => pair[BaseScene.LANGUAGE_TYPE];

    protected override void Start()
    {
        LocalizedText.Set(Text_btn1, Strings.TEXT_MENT_14);
        LocalizedText.Set(Text_btn2, Strings.TEXT_MENT_15);
        LocalizedText.Set(Text_btn3, Strings.TEXT_PHOTO_COPY);
        LocalizedText.Set(Text_background, Strings.TEXT_PHOTO_BACKGROUND);
        ShowBackgroundSwitch();
    }

    private void ShowBackgroundSwitch()
    {
        if (Image_background is not null && sp_Switch[mWithBackground ? 1 : 0] is { } sprite)
            Image_background.Sprite = sprite;
    }

    public override void StartLayer()
    {
        GameObject.SetActive(true);
        if (mGroup is not null)
            mGroup.BlocksRaycasts = true;
        mPhotoAni?.Play(ClipIn);
        Runtime.Current?.Audio.Play(SoundEffect.DialogOpen);
    }

    public override void EndLayer()
    {
        // closed twice (the back key and the button in one frame) must not bring the top bar back twice
        if (parentScene is null)
            return;
        base.EndLayer();
        mGameScene?.PhotoCapture(false);
        if (mGroup is not null)
            mGroup.BlocksRaycasts = false;
        if (mPhotoAni is null || !mPhotoAni.Play(ClipOut))
            GameObject.SetActive(false);
    }

    /// <summary>Bound to the dialog's buttons, told apart by name.</summary>
    public void OnClick_Photo(GameObject button)
    {
        ArgumentNullException.ThrowIfNull(button);
        switch (button.Name)
        {
            case "btn_save":
                if (!DevicePlatform.HasUserAuthorizedPermission(StoragePermission))
                {
                    DevicePlatform.RequestUserPermission(StoragePermission);
                    return;
                }
                if (mScreenShot is not null)
                {
                    mScreenShot.PictureBackground = mWithBackground;
                    mScreenShot.PhotoSave(mPhotoAni);
                }
                break;
            case "btn_share":
                if (!DevicePlatform.HasUserAuthorizedPermission(StoragePermission))
                {
                    DevicePlatform.RequestUserPermission(StoragePermission);
                    return;
                }
                StartCoroutine(ImageShareRoutine());
                break;
            case "btn_copy":
                StartCoroutine(CopyRoutine());
                break;
            case "btn_background":
                mWithBackground = !mWithBackground;
                ShowBackgroundSwitch();
                break;
            case "btn_back":
                EndLayer();
                break;
        }
    }

    /// <summary>The picture as the switch says, taken now; null without a capture panel.</summary>
    private Texture2D? TakePicture()
    {
        if (mScreenShot is null)
            return null;
        mScreenShot.PictureBackground = mWithBackground;
        return mScreenShot.ImageShare();
    }

    /// <summary>The picture as the switch says, as PNG bytes, with the panel that took it.</summary>
    private (ScreenShot Shot, byte[] Png)? TakePng()
    {
        var shot = mScreenShot;
        var picture = TakePicture();
        if (shot is null || picture is null)
            return null;
        var png = picture.EncodeToPNG();
        Destroy(picture);
        return (shot, png);
    }

    private IEnumerator CopyRoutine()
    {
        yield return EndOfFrame;
        if (TakePng() is not { } taken)
            yield break;
        var (shot, png) = taken;
        if (DevicePlatform.Clipboard.CopyPng(png) is { } tool)
        {
            Debug.Log($"Picture copied to the clipboard through {Path.GetFileName(tool)}.");
            shot.Toast(T(Strings.TEXT_SHARE_COPIED));
        }
        else
        {
            Debug.LogWarning("No clipboard tool took the picture.");
            shot.Toast(T(Strings.TEXT_COPY_FAILED));
        }
    }

    private IEnumerator ImageShareRoutine()
    {
        yield return EndOfFrame;
        if (TakePng() is not { } taken)
            yield break;
        var (shot, png) = taken;
        var path = ScreenShot.ShareFilePath;
        if (ScreenShot.WriteFile(path, png) is { } failure)
        {
            Debug.LogError($"The shared picture could not be written in {Path.GetDirectoryName(path)}: {failure}");
            shot.Toast(T(Strings.TEXT_PHOTO_FAILED));
            yield break;
        }
        // the desktop's share sheet: the picture itself goes on the clipboard, for any app to paste
        var tool = DevicePlatform.Clipboard.CopyPng(png);
        if (tool is not null)
        {
            Debug.Log($"Shared picture copied to the clipboard through {Path.GetFileName(tool)} ({path}).");
            shot.Toast(T(Strings.TEXT_SHARE_COPIED));
        }
        else
        {
            Debug.Log($"No clipboard tool took the shared picture; it is at {path}.");
            shot.Toast(string.Format(System.Globalization.CultureInfo.InvariantCulture, T(Strings.TEXT_SHARE_SAVED), path));
        }
    }
}
