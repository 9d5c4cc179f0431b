namespace Shimmora.Engine.Core;

/// <summary>
/// Statics that the game keeps (singleton instances, event handlers, the language index) enrol a reset
/// here; every new <see cref="Runtime"/> runs them all, so one test's state never leaks into the next.
/// </summary>
public static class StaticReset
{
    private static readonly object Gate = new();
    private static readonly List<Action> Resets = [];

    /// <summary>Enrols a reset; typically called from a static constructor.</summary>
    public static void Register(Action reset)
    {
        lock (Gate)
            Resets.Add(reset);
    }

    internal static void RunAll()
    {
        Action[] resets;
        lock (Gate)
            resets = [.. Resets];
        foreach (var reset in resets)
            reset();
    }
}
