using System.Collections;
using System.Globalization;
using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Audio;
using Shimmora.Engine.Core;
using Shimmora.Engine.Platform;
using Shimmora.Engine.Rendering;
using Shimmora.Engine.UI;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using Shimmora.Game.Play;
using Shimmora.Game.Scenes;
using Gender = Shimmora.Game.Data.DataManager.Gender_Type;

namespace Shimmora.Game.Photo;

/// <summary>
/// Turns the stored style into pictures. The screen is never read: the characters and the background
/// are built again from the stored values on a capture panel of their own, that panel is rendered off
/// screen by one of two cameras, a square is read out of the render and the copies are removed again.
/// Three products: the saved picture in the Pictures folder, the shared picture, and the slot thumbnail.
/// </summary>
public sealed class ScreenShot : Singleton<ScreenShot>
{
    /// <summary>Side of the saved and shared picture.</summary>
    public const int PictureSize = 720;

    /// <summary>Size of the render the picture is read from, and the row (from the bottom) where the picture starts.</summary>
    public const int CaptureWidth = 720;
    public const int CaptureHeight = 1280;
    public const int PictureBottom = 505;

    /// <summary>Side of a slot thumbnail.</summary>
    public const int ThumbnailSize = 260;

    public const string FileTimeFormat = "yyyy-MM-dd_HH-mm-ss";
    public const string ShareFileName = "ShareImage.png";

    /// <summary>Renders the capture panel for saved and shared pictures.</summary>
    public Camera? camera_capture;

    /// <summary>Renders the capture panel for slot thumbnails.</summary>
    public Camera? camera_local;

    /// <summary>The capture panel; the character copies are made its children.</summary>
    public RectTransform? mPanal_Char;

    /// <summary>The character templates: index 0 Man, 1 Girl.</summary>
    public Prefab?[] mCharTemplate = new Prefab?[2];

    /// <summary>The background of the capture panel.</summary>
    public Image? Image_Bg;

    /// <summary>The toast (clip "TostAni") and its text.</summary>
    public Animation? mTost;
    public Text? Text_tost;

    /// <summary>A save or thumbnail capture is under way; further ones are dropped until it ends.</summary>
    public bool mCapture;

    /// <summary>Whether saved and shared pictures show the background; without it they are the characters
    /// alone on transparent pixels (alpha kept). Slot thumbnails always show it.</summary>
    public bool PictureBackground { get; set; } = true;

    /// <summary>The local time a saved picture is named by; replaced by tests.</summary>
    public Func<DateTime> LocalNow { get; set; } = static () => DateTime.Now;

    private static readonly WaitForEndOfFrame EndOfFrame = new();

    private static string T(string[] pair) => pair[BaseScene.LANGUAGE_TYPE];

    private static string Key(string format, params object[] args) => Prefs.Name(format, args);

    /// <summary>The folder saved pictures go to.</summary>
    public static string PicturesFolder => Runtime.Require().Paths.PicturesPath;

    /// <summary>The file the last shared picture is written to.</summary>
    public static string ShareFilePath => Path.Combine(Application.PersistentDataPath, ShareFileName);

    /// <summary>The saved picture's file name for a local time.</summary>
    public static string PictureFileName(DateTime localTime) =>
        localTime.ToString(FileTimeFormat, CultureInfo.InvariantCulture) + ".png";

    /// <summary>Saves a picture of the stored style in the Pictures folder; <paramref name="mPhotoAni"/>
    /// (the photo dialog's player) gets "PhotoAni_capture" once it is saved. Dropped while a capture runs.</summary>
    public void PhotoSave(Animation? mPhotoAni)
    {
        if (mCapture)
            return;
        mCapture = true;
        StartCoroutine(PhotoSaveRoutine(mPhotoAni));
    }

    /// <summary>Puts a thumbnail of the stored style in front of <paramref name="saveData"/> (the slot
    /// pictures, newest first) and stores the list. Dropped, adding nothing, while a capture runs.</summary>
    public void Local_Save(List<string> saveData)
    {
        ArgumentNullException.ThrowIfNull(saveData);
        if (mCapture)
            return;
        mCapture = true;
        StartCoroutine(LocalSaveRoutine(saveData));
    }

    /// <summary>Captures the 720 × 720 picture now, in the calling frame (with or without the background as
    /// <see cref="PictureBackground"/> says). It takes no part in <see cref="mCapture"/>; while a capture
    /// runs, the panel that capture built is read as it is.</summary>
    public Texture2D? ImageShare()
    {
        // the running capture has built the same stored style; building again over it, and emptying the
        // panel afterwards, would spoil the picture it is about to read
        var borrowed = mCapture;
        if (!borrowed)
            CharSetting(PictureBackground);
        var picture = ReadPicture();
        if (!borrowed)
            CharDelete();
        return picture;
    }

    /// <summary>Builds the capture panel from the stored style.</summary>
    public void CharSetting() => CharSetting(background: true);

    /// <summary>Builds the capture panel from the stored style, with the background or without it.</summary>
    public void CharSetting(bool background)
    {
        var mode = Math.Clamp(Prefs.GetInt(Prefs.PLAY_MODE, 1), 1, 2);
        var copies = new GameObject?[2];
        for (var n = 1; n <= mode; n++)
        {
            var gender = (Gender)Math.Clamp(Prefs.GetInt(Key(Prefs.CHAR_GENDER, n)), 0, 1);
            var template = mCharTemplate[(int)gender];
            if (template is null || mPanal_Char is null)
                continue;
            var go = Instantiate(template, mPanal_Char);
            go.SetActive(true);
            var character = go.GetComponent<preCharacter>()!;
            character.CharResersal(Prefs.GetInt(Key(Prefs.REVERSAL_SAVE, n)));
            var (scale, position) = GameScene.Placement(mode, gender, n);
            go.Transform.LocalScale = new Vector3(scale, scale, 1);
            ((RectTransform)go.Transform).AnchoredPosition = position;
            if (gender == Gender.Girl)
                character.Style_Girl_Init(n);
            else
                character.Style_Man_Init(n);
            // the typing hint of an empty bubble belongs to the screen, not to the picture
            HideHint(character.InputField_1);
            HideHint(character.InputField_2);
            copies[n - 1] = go;
        }

        if (Image_Bg is not null)
        {
            Image_Bg.Enabled = background;
            Image_Bg.Sprite = background ? Resources.Load<Sprite>("BG/" + Prefs.GetString(Prefs.BG, "bg_1")) : null;
        }

        if (mode == 2 && Prefs.GetInt(Prefs.RAST_CHAR, 1) is var top and (1 or 2))
            copies[top - 1]?.Transform.SetAsLastSibling();
    }

    private static void HideHint(InputField? field)
    {
        if (field?.Placeholder is not { } hint)
            return;
        field.Placeholder = null;
        hint.Enabled = false;
    }

    /// <summary>Empties the capture panel: no background sprite, no characters, unused assets released.</summary>
    public void CharDelete()
    {
        if (Image_Bg is not null)
        {
            Image_Bg.Sprite = null;
            Image_Bg.Enabled = true;
        }
        if (mPanal_Char is not null)
        {
            for (var i = mPanal_Char.ChildCount - 1; i >= 0; i--)
                DestroyImmediate(mPanal_Char.GetChild(i).GameObject);
        }
        Resources.UnloadUnusedAssets();
    }

    /// <summary>The 720 × 720 picture: the full width of the 720 × 1280 render, from 505 px above its bottom.
    /// A panel built without its background gives an RGBA picture, transparent where no character is.</summary>
    public Texture2D? ReadPicture() =>
        Read(camera_capture, CaptureWidth, CaptureHeight, new RectInt(0, PictureBottom, PictureSize, PictureSize),
            transparent: Image_Bg is { Enabled: false });

    /// <summary>The 260 × 260 thumbnail: the whole render of the thumbnail camera.</summary>
    public Texture2D? ReadThumbnail() =>
        Read(camera_local, ThumbnailSize, ThumbnailSize, new RectInt(0, 0, ThumbnailSize, ThumbnailSize));

    private Texture2D? Read(Camera? camera, int width, int height, RectInt area, bool transparent = false)
    {
        if (camera is null)
        {
            Debug.LogError("ScreenShot: no capture camera is set up; no picture was made.");
            return null;
        }
        // one panel serves both cameras: it belongs to the one that renders now, and it never goes on
        // screen because it always belongs to one of them
        var canvas = mPanal_Char?.GetComponentInParent<Canvas>();
        if (canvas is not null)
            canvas.WorldCamera = camera;
        var target = new RenderTexture(width, height, 24);
        var previous = RenderTexture.Active;
        var clear = camera.BackgroundColor;
        try
        {
            // the characters alone: drawn over cleared, see-through pixels, read with their alpha
            if (transparent)
                camera.BackgroundColor = Color.Clear;
            camera.TargetTexture = target;
            camera.Render();
            RenderTexture.Active = target;
            var picture = new Texture2D(area.Width, area.Height, transparent ? TextureFormat.RGBA32 : TextureFormat.RGB24) { Name = "capture" };
            picture.ReadPixels(new Rect(area.X, area.Y, area.Width, area.Height), 0, 0);
            picture.Apply();
            return picture;
        }
        finally
        {
            RenderTexture.Active = previous;
            camera.TargetTexture = null;
            camera.BackgroundColor = clear;
            target.Dispose();
            if (canvas is not null)
                canvas.WorldCamera = camera_capture ?? camera;
        }
    }

    private IEnumerator PhotoSaveRoutine(Animation? mPhotoAni)
    {
        CharSetting(PictureBackground);
        var folder = PicturesFolder;
        var path = Path.Combine(folder, PictureFileName(LocalNow()));
        string? failure = null;
        try
        {
            // only made when a picture is saved: a first run must not touch the Pictures folder
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            failure = e.Message;
        }
        yield return EndOfFrame;

        Texture2D? picture = null;
        if (failure is null)
        {
            picture = ReadPicture();
            failure = picture is null ? "nothing was captured" : WriteFile(path, picture.EncodeToPNG());
        }
        if (failure is null)
        {
            DevicePlatform.ScanMediaFile(path);
            if (DevicePlatform.OpenSavedPictures)
                DevicePlatform.OpenUrl(path);
            Debug.Log("경로 : " + path);
        }
        yield return EndOfFrame;

        Destroy(picture);
        CharDelete();
        mCapture = false;
        if (failure is null)
        {
            Runtime.Current?.Audio.Play(SoundEffect.Shutter);
            Toast(T(Strings.TEXT_MENT_17));
            mPhotoAni?.Play("PhotoAni_capture");
        }
        else
        {
            Debug.LogError($"The picture could not be saved in {folder}: {failure}");
            Toast(T(Strings.TEXT_PHOTO_FAILED));
        }
    }

    private IEnumerator LocalSaveRoutine(List<string> saveData)
    {
        CharSetting();
        yield return EndOfFrame;

        var thumbnail = ReadThumbnail();
        if (thumbnail is not null)
        {
            saveData.Insert(0, Convert.ToBase64String(thumbnail.EncodeToPNG()));
            DataManager.Instance?.Image_Save(saveData);
        }
        yield return EndOfFrame;

        Destroy(thumbnail);
        CharDelete();
        mCapture = false;
    }

    /// <summary>Writes a picture file whole or not at all (a full disk leaves no half picture behind);
    /// returns why it failed, or null.</summary>
    public static string? WriteFile(string path, byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        var part = Path.Combine(folder, "." + Path.GetFileName(path) + ".part");
        try
        {
            File.WriteAllBytes(part, png);
            File.Move(part, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            try
            {
                File.Delete(part);
            }
            catch (Exception cleanup) when (IsWriteFailure(cleanup))
            {
                // the folder refuses everything; there is nothing more to tidy
            }
            return e.Message;
        }
    }

    private static bool IsWriteFailure(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException;

    /// <summary>Shows a short message on the toast.</summary>
    public void Toast(string message)
    {
        if (Text_tost is not null)
            Text_tost.Value = message;
        mTost?.Play("TostAni");
    }

    // a capture cut short (its scene going away) must not leave the flag set or copies on the panel
    protected override void OnDisable()
    {
        if (!mCapture)
            return;
        mCapture = false;
        if (mPanal_Char is { IsDestroyed: false })
            CharDelete();
    }
}
