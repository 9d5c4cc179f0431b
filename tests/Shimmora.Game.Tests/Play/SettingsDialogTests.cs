/*
 * Drives the settings dialog by clicks and checks that each setting reaches the running game, the
 * dialog's own picture and the store. The constructor replaces the store and the URL opener with
 * recording ones, enters the game and opens the dialog, so each test begins with it on screen.
 * State reads the live setting, Stored the saved one and Picture the switch image for the same
 * button name. MemorySettingsStore counts its saves and can be told to fail, which lets the tests
 * check when a write happens and what the player sees if it does not work.
 */
using Shimmora.Engine.Platform;
using Shimmora.Engine.UI;
using Shimmora.Game.Foundation;
using Shimmora.Game.Layout;
using Shimmora.Game.Scenes;
using Shimmora.Game.Settings;
using Shimmora.Game.Tests.Photo;
using static Shimmora.Game.Tests.Play.GameWorld;

namespace Shimmora.Game.Tests.Play;

/// <summary>The settings dialog behind the top bar's gear: its switches, the pictures folder and a
/// settings file that cannot be written.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class SettingsDialogTests : IDisposable
{
    private readonly GameWorld _world = new();
    private readonly MemorySettingsStore _store = new();
    private readonly PhotoWorld.RecordingOpener _opener = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so every case starts with an empty record
    /// and a freshly opened dialog. The replacements come first so that everything done through the
    /// dialog goes to them.
    /// </summary>
    public SettingsDialogTests()
    {
        PopSettings.Store = _store;
        DevicePlatform.UrlOpener = _opener;
        _world.ChooseFirstCharacter("Man");
        _world.Driver.Click("GameScene/TopBar/btn_settings");
        _world.Driver.Seconds(0.3);
    }

    public void Dispose() => _world.Dispose();

    private PopSettings Dialog => (PopSettings)_world.Game.PopSettings!;

    private static string Button(string name) => InDialog(SettingsDialog.RootName, name);

    public static TheoryData<string> Switches => ["btn_open_pictures", "btn_fullscreen"];

    /// <summary>
    /// A name other than btn_open_pictures is taken as the fullscreen switch here, in Stored and in
    /// Picture, so a further entry in Switches needs its own case in all three.
    /// </summary>
    private static bool State(string name) => name == "btn_open_pictures" ? DevicePlatform.OpenSavedPictures : DevicePlatform.Window.IsFullscreen;

    private bool Stored(string name) => name == "btn_open_pictures" ? _store.OpenSavedPictures : _store.Fullscreen;

    private Image Picture(string name) => name == "btn_open_pictures" ? Dialog.Image_open_pictures! : Dialog.Image_fullscreen!;

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_changes_the_game_shows_its_state_and_is_written_at_once(string name)
    {
        var before = State(name);
        // sp_Switch holds the off picture at 0 and the on picture at 1. The starting state is read
        // rather than assumed, because the two switches may begin differently.
        Assert.Same(Dialog.sp_Switch[before ? 1 : 0], Picture(name).Sprite);

        _world.Driver.Click(Button(name));

        Assert.Equal(!before, State(name));
        Assert.Equal(!before, Stored(name));
        Assert.Same(Dialog.sp_Switch[before ? 0 : 1], Picture(name).Sprite);
        Assert.Equal(1, _store.Saves);

        _world.Driver.Click(Button(name));

        // The second click must return the game and the store to the first state, with a write of
        // its own.
        Assert.Equal((before, before, 2), (State(name), Stored(name), _store.Saves));
    }

    [Fact]
    public void The_dialog_shows_where_pictures_go_and_its_button_opens_that_folder()
    {
        var folder = _world.Driver.Runtime.Paths.PicturesPath;
        Assert.Equal(folder, Dialog.Text_folder_path!.Value);
        // The folder must be missing at first, so that its presence after the click shows that the
        // button created it before opening it.
        Assert.False(Directory.Exists(folder));

        _world.Driver.Click(Button("btn_open_folder"));

        Assert.True(Directory.Exists(folder));
        Assert.Equal(folder, Assert.Single(_opener.Opened).LocalPath);
    }

    [Fact]
    public void A_settings_file_that_cannot_be_written_is_told_and_the_choice_holds_for_the_run()
    {
        // Makes the store refuse the next save with this message, which must turn up in the logged
        // warning.
        _store.Failure = "the disk is full";

        _world.Driver.Click(Button(PopSettings.LanguageKo));

        Assert.Equal(0, BaseScene.LANGUAGE_TYPE);
        // The notice is expected in Korean, the language just chosen, so the switch takes effect
        // even though its save fails.
        Assert.Equal(Strings.TEXT_SETTINGS_NOT_SAVED[0], _world.Game.Text_Tost!.Value);
        Assert.Equal(1, _world.Driver.Log.Count("The settings could not be saved: the disk is full", Engine.Core.LogType.Warning));
    }

    [Fact]
    public void Choosing_the_language_shown_keeps_it_as_the_players_choice_once()
    {
        // shown because the system speaks it; chosen, it stays when the system changes
        _world.Driver.Click(Button(PopSettings.LanguageEn));
        // The first click stores English although it is already shown. The second finds it stored
        // and must not write again, hence one save.
        _world.Driver.Click(Button(PopSettings.LanguageEn));

        Assert.Equal(1, BaseScene.LANGUAGE_TYPE);
        Assert.Equal(("en", 1), (_store.Language, _store.Saves));
    }

    [Fact]
    public void The_sound_switch_mutes_and_the_slider_sets_the_volume_where_the_pointer_goes()
    {
        var audio = _world.Driver.Runtime.Audio;
        Assert.False(audio.Muted);
        Assert.Same(Dialog.sp_Switch[1], Dialog.Image_sound!.Sprite);

        _world.Driver.Click(Button("btn_sound"));

        Assert.True(audio.Muted);
        Assert.Same(Dialog.sp_Switch[0], Dialog.Image_sound.Sprite);

        // from the knob to a quarter of the track, then past its left end
        var track = (Engine.UI.RectTransform)Dialog.mVolume!.Transform;
        var knob = _world.Driver.ScreenCenterOf(Dialog.mVolume.mKnob!.GameObject);
        // Half the track's width left of its centre is the left end, and a quarter of the width
        // further right stands for volume 0.25. Rect is in canvas units and the pointer in pixels,
        // so Scale converts; it subtracts two mapped points, which cancels the canvas offset.
        var left = _world.Driver.ScreenCenterOf(track.GameObject) - new System.Numerics.Vector2(track.Rect.Width / 2 * Scale(), 0);
        var quarter = left + new System.Numerics.Vector2(track.Rect.Width / 4 * Scale(), 0);
        _world.Driver.Drag(knob, quarter, 6);

        Assert.InRange(audio.Volume, 0.24f, 0.26f);
        Assert.Equal(audio.Volume, Dialog.mVolume.Value);

        // Ends 80 pixels beyond the left end, where the volume must stop at 0 and not go negative.
        _world.Driver.Drag(quarter, left - new System.Numerics.Vector2(80, 0), 4);

        Assert.Equal(0f, audio.Volume);
        Assert.True(audio.Muted);
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    private float Scale() => _world.Driver.CanvasToScreen(new System.Numerics.Vector2(1, 0)).X - _world.Driver.CanvasToScreen(System.Numerics.Vector2.Zero).X;
}
