using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Testing;
using Shimmora.Engine.UI;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using Shimmora.Game.Layout;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Tests.Data;

/// <summary>
/// A first scene with the scene stack manager, and a dialog scene pushed on the stack: a canvas whose
/// root is the scene's <see cref="VorScene"/>, a full-screen button underneath ("btn_under", to see that
/// the dialogs take every tap) and the four dialogs, built without a game screen. The choice pictures
/// are generated squares of their own colour and size unless the game's art is used.
/// </summary>
internal sealed class PopWorld : IDisposable
{
    public const string SceneName = "DialogScene";

    private readonly CatalogWorld _files = new();

    public PopWorld(int language = 0, bool gameStarted = false, string? artAssets = null)
    {
        if (artAssets is null)
            WritePictures();
        Driver = TestDriver.Start(rt =>
        {
            rt.Scenes.Register("First", _ =>
            {
                var root = new GameObject("First");
                new GameObject("SceneStack", root.Transform).AddComponent<VorSceneManager>();
            });
            rt.Scenes.Register(SceneName, _ => BuildScene());
        }, firstScene: "First", assetsPath: artAssets ?? _files.AssetsDir);
        BaseScene.LANGUAGE_TYPE = language;
        if (gameStarted)
            Prefs.SetBool(Prefs.GAME_START, true);
        Driver.Frame();
        Assert.True(Manager.Action(ACTION.ACTION_PUSH, SceneName, null));
        Driver.RunUntil(Idle, what: "the dialog scene is pushed");
        Scene = Driver.Find(SceneName)!.GetComponent<VorScene>()!;
        CharChoice = Dialog<PopCharChoice>();
        CoupleMode = Dialog<PopCoupleMode>();
        Reset = Dialog<PopReset>();
        Notice = Dialog<PopNotice>();
    }

    public TestDriver Driver { get; }

    public VorSceneManager Manager => VorSceneManager.Instance;

    public VorScene Scene { get; }

    public PopCharChoice CharChoice { get; }

    public PopCoupleMode CoupleMode { get; }

    public PopReset Reset { get; }

    public PopNotice Notice { get; }

    public int UnderClicks { get; private set; }

    /// <summary>Picture sizes: each sprite has its own, to see the pictures take their sprite's size.</summary>
    public static int PictureSize(string gender, string language, int index) =>
        40 + (gender == "Man" ? 0 : 8) + (language == "kr" ? 0 : 16) + index * 4;

    private bool Idle() => Manager._currentAction == ACTION.ACTION_NONE && Manager._nextAction == ACTION.ACTION_NONE
        && Driver.Find(SceneName) is not null;

    private void WritePictures()
    {
        var shade = 0;
        foreach (var gender in new[] { "Man", "Girl" })
        {
            foreach (var language in new[] { "kr", "en" })
            {
                for (var i = 0; i < 2; i++)
                {
                    var colour = new Color32((byte)(60 + shade * 23), (byte)(200 - shade * 17), (byte)(90 + shade * 11), 255);
                    _files.WriteImage($"UI/sp_{gender}_{language}_{i}", colour, PictureSize(gender, language, i));
                    shade++;
                }
            }
        }
    }

    private void BuildScene()
    {
        var root = new GameObject(SceneName, null, rect: true);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<VorScene>();
        var under = new GameObject("btn_under", root.Transform);
        var rt = under.RectTransform!;
        rt.AnchorMin = System.Numerics.Vector2.Zero;
        rt.AnchorMax = System.Numerics.Vector2.One;
        rt.SizeDelta = System.Numerics.Vector2.Zero;
        under.AddComponent<Image>().Color = new Color(0.2f, 0.5f, 0.7f, 1f);
        under.AddComponent<Button>().OnClick.AddListener(() => UnderClicks++);
        Dialogs.BuildCharChoice(root.Transform);
        Dialogs.BuildCoupleMode(root.Transform);
        Dialogs.BuildReset(root.Transform);
        Dialogs.BuildNotice(root.Transform);
    }

    private T Dialog<T>() where T : VorLayer
    {
        var go = Driver.FindAny(typeof(T).Name) ?? throw new InvalidOperationException(typeof(T).Name + " was not built.");
        Assert.False(go.ActiveSelf);
        return go.GetComponent<T>()!;
    }

    /// <summary>Pushes a dialog as the game screen does, and runs the frame in which it starts.</summary>
    public void Open(VorLayer dialog)
    {
        Scene.AddLayer(dialog);
        Driver.Frame();
    }

    public bool IsOpen(VorLayer dialog) => dialog.GameObject.ActiveSelf && Scene.IsActiveLayer(dialog);

    public static bool Shown(GameObject? go) => go is not null && go.ActiveInHierarchy;

    public static int CharGender(int character, int absent = -1) =>
        Prefs.GetInt(string.Format(System.Globalization.CultureInfo.InvariantCulture, Prefs.CHAR_GENDER, character), absent);

    public void Dispose()
    {
        try
        {
            Driver.Dispose();
        }
        finally
        {
            _files.Dispose();
        }
    }
}
