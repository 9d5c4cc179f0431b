using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Platform;
using Shimmora.Engine.UI;
using Shimmora.Game.Ads.Promo;
using Shimmora.Game.Foundation;

namespace Shimmora.Game.Scenes;

/// <summary>
/// The first scene: never unloaded and never on the scene stack. Sets up the screen and the text
/// language, starts the ad library, pushes the logo scene once the library has started, and covers
/// every later scene change with the fade overlay.
/// </summary>
public partial class BaseScene : VorScene
{
    /// <summary>0 = Korean, 1 = English; the index into every localized text.</summary>
    public static int LANGUAGE_TYPE;

    // A field initializer rather than a static constructor, so that another part of this class stays
    // free to declare one. It runs before LANGUAGE_TYPE is first touched.
    private static readonly bool LanguageResetEnrolled = EnrolLanguageReset();

    /// <summary>The fade overlay's player, with the clips "FadeAnim" (cover) and "FadeAnim_out" (uncover).</summary>
    public Animation? mChangeAni;

    private VorSceneManager? _manager;

    /// <summary>The logo's picture, read and put on the GPU while this scene waits for the ad library, so
    /// that the logo scene's first frame neither decodes nor uploads it; held here so that the scene change
    /// does not let it go first.</summary>
    private Task<Sprite?[]>? _logoAhead;

    private static bool EnrolLanguageReset()
    {
        StaticReset.Register(static () => LANGUAGE_TYPE = 0);
        return true;
    }

    protected override void OnEnable()
    {
        QelvoADLib.InitAdComplete += initAdComplete;
        _manager = VorSceneManager.Instance;
        _manager.SceneChageStart += SceneChageStart;
        _manager.SceneChageEnd += SceneChageEnd;
    }

    protected override void OnDisable()
    {
        QelvoADLib.InitAdComplete -= initAdComplete;
        if (_manager is not null)
        {
            _manager.SceneChageStart -= SceneChageStart;
            _manager.SceneChageEnd -= SceneChageEnd;
        }
    }

    protected override void Start()
    {
        DisplaySettings.NeverSleep = true;
        DisplaySettings.VSyncCount = 1;
        DisplaySettings.MultiTouchEnabled = false;
        LANGUAGE_TYPE = LanguageIndex(Application.SystemLanguage);
        QelvoADLib.Init(Brand._ORBAN, Orientation.Portrait, new Vector2(720, 1280), Application.SystemLanguage);
        var runtime = Runtime.Require();
        // headless, the logo is decoded when first drawn, as every other picture
        if (runtime.UI.Backend is not null)
        {
            var (cache, uploads) = (runtime.Resources, runtime.UI.Uploads);
            _logoAhead = Task.Run(() =>
            {
                var logo = cache.LoadMany<Sprite>([Layout.LogoSceneLayout.LogoSprite], decode: false);
                uploads.Enqueue(logo.Select(s => s?.Texture));
                return logo;
            });
        }
    }

    /// <summary>0 for a Korean system language ("ko", "ko-KR"), 1 for any other.</summary>
    public static int LanguageIndex(string? systemLanguage) =>
        systemLanguage is not null && (systemLanguage.Equals("ko", StringComparison.OrdinalIgnoreCase)
            || systemLanguage.StartsWith("ko-", StringComparison.OrdinalIgnoreCase)
            || systemLanguage.StartsWith("ko_", StringComparison.OrdinalIgnoreCase))
            ? 0
            : 1;

    public void initAdComplete(bool success)
    {
        Debug.LogError("init 성공!!");
        var manager = VorSceneManager.Instance;
        if (manager._currentAction != ACTION.ACTION_NONE)
            return;
        manager._nextAction = ACTION.ACTION_PUSH;
        manager._nextSceneName = Strings.LOGO_SCENE;
        manager._nextData = null;
    }

    public void SceneChageStart(string sceneName)
    {
        if (!sceneName.Contains(Strings.LOGO_SCENE, StringComparison.Ordinal))
            mChangeAni?.Play("FadeAnim");
    }

    public void SceneChageEnd(string sceneName)
    {
        if (!sceneName.Contains(Strings.LOGO_SCENE, StringComparison.Ordinal))
            mChangeAni?.Play("FadeAnim_out");
    }
}
