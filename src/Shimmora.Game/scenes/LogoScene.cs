using System.Collections;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;

namespace Shimmora.Game.Scenes;

/// <summary>Shows the logo while the saved data and both catalogs load, then replaces itself by the game scene.</summary>
public sealed class LogoScene : VorScene
{
    /// <summary>The logo object; inactive until the routine shows it.</summary>
    public GameObject? Logo;

    /// <summary>Player of the clip "LogoAnim2".</summary>
    public Animation? mAni;

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        var data = DataManager.Instance!;
        data.Init();
        data.SeedVideo(DataManager.Gender_Type.Man, Strings.Video_Man);
        data.SeedVideo(DataManager.Gender_Type.Girl, Strings.Video_Girl);

        Logo?.SetActive(true);
        mAni?.Play("LogoAnim2");
        yield return new WaitForSeconds(1.0f);
        data.CategoryItemInit(DataManager.Gender_Type.Man);
        yield return new WaitForSeconds(0.2f);
        data.CategoryItemInit(DataManager.Gender_Type.Girl);
        yield return new WaitForSeconds(0.2f);

        var manager = VorSceneManager.Instance;
        if (manager._currentAction != ACTION.ACTION_NONE)
            yield break;
        manager._nextAction = ACTION.ACTION_REPLACE;
        manager._nextSceneName = Strings.GAME_SCENE;
        manager._nextData = null;
    }
}
