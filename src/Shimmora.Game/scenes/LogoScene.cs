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
        // read behind the logo on a worker; each step below takes over what is read, and waits if it is late
        var chosen = ChosenGender();
        data.BeginLoading(chosen);
        GameSceneWarmUp.Begin(data);
        // headless, the notice is decoded when shown, as the rest of the game scene's pictures
        if (Runtime.Require().UI.Backend is not null)
            _ = Ads.Promo.QelvoADLib.Instance?.DecodeNoticeAhead();

        Logo?.SetActive(true);
        mAni?.Play("LogoAnim2");
        yield return new WaitForSeconds(1.0f);
        if (BackgroundWork.Await(data.CatalogLoading(DataManager.Gender_Type.Man)) is { } manLate)
            yield return manLate;
        data.CategoryItemInit(DataManager.Gender_Type.Man);
        if (chosen == DataManager.Gender_Type.Man)
            data.UploadIconsAhead(chosen, 0, 1);
        yield return new WaitForSeconds(0.2f);
        if (BackgroundWork.Await(data.CatalogLoading(DataManager.Gender_Type.Girl)) is { } girlLate)
            yield return girlLate;
        data.CategoryItemInit(DataManager.Gender_Type.Girl);
        if (chosen == DataManager.Gender_Type.Girl)
            data.UploadIconsAhead(chosen, 0, 1);
        yield return new WaitForSeconds(0.2f);

        var manager = VorSceneManager.Instance;
        if (manager._currentAction != ACTION.ACTION_NONE)
            yield break;
        manager._nextAction = ACTION.ACTION_REPLACE;
        manager._nextSceneName = Strings.GAME_SCENE;
        manager._nextData = null;
    }

    /// <summary>The gender of the character the game screen opens on: the one last selected (Man before
    /// the first choice).</summary>
    internal static DataManager.Gender_Type ChosenGender()
    {
        var selected = Prefs.GetInt(Prefs.PLAY_MODE, 1) == 1 ? 1 : Math.Clamp(Prefs.GetInt(Prefs.RAST_CHAR, 1), 1, 2);
        return Prefs.GetInt(Prefs.Name(Prefs.CHAR_GENDER, selected)) >= 1 ? DataManager.Gender_Type.Girl : DataManager.Gender_Type.Man;
    }
}
