namespace Shimmora.Game.Scenes;

/// <summary>A scene change request of <see cref="VorSceneManager"/>.</summary>
public enum ACTION
{
    ACTION_NONE = 0,

    /// <summary>Pass the back key to the current scene.</summary>
    ACTION_BACKKEY = 1,

    /// <summary>Put a scene on top; the old top is unloaded.</summary>
    ACTION_PUSH = 2,

    /// <summary>Put a scene on top; the old top stays loaded but hidden.</summary>
    ACTION_PUSHFORADD = 3,

    /// <summary>Remove everything above a named scene, then put a new scene on top of it.</summary>
    ACTION_INSERT = 4,

    /// <summary>Take the top off and put a new scene in its place.</summary>
    ACTION_REPLACE = 5,

    /// <summary>Unload and load the top scene again.</summary>
    ACTION_REFRESH = 6,

    /// <summary>Take the top off and return to the scene below.</summary>
    ACTION_POP = 7,

    /// <summary>Take scenes off until a named scene is on top.</summary>
    ACTION_POPFORNAME = 8,
}
