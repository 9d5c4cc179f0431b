using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Platform;
using Shimmora.Engine.UI;
using Shimmora.Game.Foundation;
using Shimmora.Game.Photo;
using Shimmora.Game.Play;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Settings;

/// <summary>
/// The settings dialog of the top bar's gear: the language (switched at once, every text with it),
/// whether a saved picture is opened, fullscreen, the sound (on or off, and its volume), and where
/// pictures go with a button that shows the folder. Every change is written to the app's settings at
/// once (the sound's by the runtime's sound settings, at the end of the frame).
/// </summary>
public class PopSettings : DialogLayer
{
    public const string LanguageKo = "btn_lang_ko";
    public const string LanguageEn = "btn_lang_en";

    private static ISettingsStore _store = new MemorySettingsStore();

    static PopSettings() => StaticReset.Register(static () => _store = new MemorySettingsStore());

    /// <summary>Where the choices are kept; the app puts its settings file here at start.</summary>
    public static ISettingsStore Store
    {
        get => _store;
        set => _store = value ?? throw new ArgumentNullException(nameof(value));
    }

    public GameScene? mGameScene;

    public Text? Text_title;
    public Text? Text_language;
    public Text? Text_open_pictures;
    public Text? Text_fullscreen;
    public Text? Text_sound;
    public Text? Text_volume;
    public Text? Text_folder;
    public Text? Text_folder_path;
    public Text? Text_open_folder;

    /// <summary>The two language buttons; the current language shows <see cref="sp_Choice"/>[1].</summary>
    public Image? Image_lang_ko;
    public Image? Image_lang_en;

    /// <summary>The language buttons' words, each language's name in its own language; their colour
    /// follows the button's state: <see cref="Ink"/>[1] chosen, [0] not.</summary>
    public Text? Text_lang_ko;
    public Text? Text_lang_en;
    public Color[] Ink = [new Color(0.33f, 0.2f, 0.27f, 1f), Color.White];

    /// <summary>The two switches: <see cref="sp_Switch"/>[1] on, [0] off.</summary>
    public Image? Image_open_pictures;
    public Image? Image_fullscreen;
    public Image? Image_sound;

    /// <summary>The volume, 0 to 1.</summary>
    public VolumeSlider? mVolume;

    public Sprite?[] sp_Choice = new Sprite?[2];
    public Sprite?[] sp_Switch = new Sprite?[2];

    protected override void Start()
    {
        SetText(Text_title, Strings.TEXT_SETTINGS_TITLE);
        SetText(Text_language, Strings.TEXT_SETTINGS_LANGUAGE);
        SetText(Text_open_pictures, Strings.TEXT_SETTINGS_OPEN_PICTURES);
        SetText(Text_fullscreen, Strings.TEXT_SETTINGS_FULLSCREEN);
        SetText(Text_sound, Strings.TEXT_SETTINGS_SOUND);
        SetText(Text_volume, Strings.TEXT_SETTINGS_VOLUME);
        if (mVolume is not null)
            mVolume.OnValueChanged = static volume => Runtime.Current?.Audio.Volume = volume;
        SetText(Text_folder, Strings.TEXT_SETTINGS_FOLDER);
        SetText(Text_open_folder, Strings.TEXT_SETTINGS_OPEN_FOLDER);
    }

    public override void StartLayer()
    {
        base.StartLayer();
        // F11 may have changed the window since the dialog was last open
        ShowState();
    }

    /// <summary>Bound to every button of the dialog; tells them apart by name.</summary>
    public void OnClick(GameObject button)
    {
        ArgumentNullException.ThrowIfNull(button);
        switch (button.Name)
        {
            case LanguageKo:
                ChooseLanguage(0);
                break;
            case LanguageEn:
                ChooseLanguage(1);
                break;
            case "btn_open_pictures":
                DevicePlatform.OpenSavedPictures = !DevicePlatform.OpenSavedPictures;
                Store.OpenSavedPictures = DevicePlatform.OpenSavedPictures;
                Keep();
                break;
            case "btn_fullscreen":
                DevicePlatform.Window.SetFullscreen(!DevicePlatform.Window.IsFullscreen);
                Store.Fullscreen = DevicePlatform.Window.IsFullscreen;
                Keep();
                break;
            case "btn_sound":
                if (Runtime.Current?.Audio is { } audio)
                    audio.Muted = !audio.Muted;
                break;
            case "btn_open_folder":
                OpenPicturesFolder();
                break;
            case "btn_x":
                EndLayer();
                break;
        }
        ShowState();
    }

    private void ChooseLanguage(int languageType)
    {
        var code = languageType == 0 ? "ko" : "en";
        BaseScene.SwitchLanguage(languageType);
        if (Store.Language == code)
            return;
        Store.Language = code;
        Keep();
    }

    private void Keep()
    {
        if (Store.Save() is not { } failure)
            return;
        // the choice holds for this run all the same
        Debug.LogWarning("The settings could not be saved: " + failure);
        mGameScene?.TostMes(LocalizedText.Resolve(Strings.TEXT_SETTINGS_NOT_SAVED));
    }

    private static void OpenPicturesFolder()
    {
        var folder = ScreenShot.PicturesFolder;
        try
        {
            // the player asked to see it: an empty folder is better than the viewer's error
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The pictures folder {folder} cannot be made: {e.Message}");
            return;
        }
        DevicePlatform.OpenUrl(folder);
    }

    /// <summary>Shows the current language, the switches' state and the pictures folder.</summary>
    public void ShowState()
    {
        var korean = BaseScene.LANGUAGE_TYPE == 0;
        Show(Image_lang_ko, sp_Choice, korean);
        Show(Image_lang_en, sp_Choice, !korean);
        if (Text_lang_ko is not null)
            Text_lang_ko.Color = Ink[korean ? 1 : 0];
        if (Text_lang_en is not null)
            Text_lang_en.Color = Ink[korean ? 0 : 1];
        Show(Image_open_pictures, sp_Switch, DevicePlatform.OpenSavedPictures);
        Show(Image_fullscreen, sp_Switch, DevicePlatform.Window.IsFullscreen);
        if (Runtime.Current is not { } runtime)
            return;
        Show(Image_sound, sp_Switch, !runtime.Audio.Muted);
        mVolume?.SetValueWithoutNotify(runtime.Audio.Volume);
        if (Text_folder_path is not null)
            Text_folder_path.Value = ScreenShot.PicturesFolder;
    }

    private static void Show(Image? image, Sprite?[] sprites, bool on)
    {
        if (image is not null && sprites[on ? 1 : 0] is { } sprite)
            image.Sprite = sprite;
    }
}
