namespace Shimmora.Engine.Core;

public enum LoadSceneMode
{
    /// <summary>Unload every loaded scene (except the objects kept across loads) first.</summary>
    Single,

    /// <summary>Load beside the scenes already loaded.</summary>
    Additive,
}
