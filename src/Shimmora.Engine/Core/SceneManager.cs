/*
 * Forwards to the scene system of the current runtime, looked up on each call, so no scene state
 * is kept here.
 */
namespace Shimmora.Engine.Core;

/// <summary>Scene loading of the current runtime.</summary>
public static class SceneManager
{
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Additive) =>
        Runtime.Require().Scenes.LoadSceneAsync(name, mode);

    /// <summary>
    /// Null means no loaded scene has that name and nothing was queued.
    /// </summary>
    public static AsyncOperation? UnloadSceneAsync(string name) => Runtime.Require().Scenes.UnloadSceneAsync(name);

    public static Scene? GetSceneByName(string name) => Runtime.Require().Scenes.GetSceneByName(name);

    public static Scene ActiveScene => Runtime.Require().Scenes.ActiveScene;
}
