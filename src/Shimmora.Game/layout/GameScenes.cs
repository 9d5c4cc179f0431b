using Shimmora.Engine.Core;
using Shimmora.Game.Foundation;

namespace Shimmora.Game.Layout;

/// <summary>The game's scenes by name: the first scene, the logo scene and the game screen.</summary>
public static class GameScenes
{
    public static void Register(SceneSystem scenes)
    {
        scenes.Register(FirstScene.Name, FirstScene.Build);
        scenes.Register(Strings.LOGO_SCENE, LogoSceneLayout.Build);
        scenes.Register(Strings.GAME_SCENE, GameSceneLayout.Build);
    }
}
