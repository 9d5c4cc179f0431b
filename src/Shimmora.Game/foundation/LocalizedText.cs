using System.Globalization;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Foundation;

/// <summary>
/// Keeps a label in the player's language: it remembers the text pair (and the values of a formatted
/// one) that the label was last given through <see cref="Set"/>, and gives the label that pair again in
/// the new language when the language changes, whether the label is shown or not. Once other code
/// writes the label directly, the remembered pair no longer applies and the label is left alone.
/// </summary>
public sealed class LocalizedText : Component
{
    // every label that holds a pair, shown or hidden; hidden dialogs must be current when they open
    private static readonly HashSet<LocalizedText> Live = [];

    private Text? _label;
    private string[]? _pair;
    private object?[] _args = [];
    private string? _shown;

    static LocalizedText() => StaticReset.Register(Live.Clear);

    /// <summary>The pair the label shows, or null once something else has written the label.</summary>
    public string[]? Pair => _label is not null && _label.Value == _shown ? _pair : null;

    /// <summary>Shows <paramref name="pair"/> (formatted with <paramref name="args"/> when given) on
    /// <paramref name="label"/> in the current language, and again in every later one.</summary>
    public static void Set(Text? label, string[] pair, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(pair);
        if (label is null || label.IsDestroyed)
            return;
        var keeper = label.GetComponent<LocalizedText>() ?? label.GameObject.AddComponent<LocalizedText>();
        keeper._label = label;
        keeper._pair = pair;
        keeper._args = args ?? [];
        Live.Add(keeper);
        keeper.Show();
    }

    /// <summary>The element of <paramref name="pair"/> in the current language, formatted with <paramref name="args"/>.</summary>
    public static string Resolve(string[] pair, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(pair);
        var text = pair[Math.Clamp(BaseScene.LANGUAGE_TYPE, 0, pair.Length - 1)];
        return args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, text, args) : text;
    }

    /// <summary>Gives every remembered label its pair in the current language.</summary>
    internal static void RefreshAll()
    {
        // a label destroyed since, or taken over by other code, drops out
        foreach (var keeper in Live.ToArray())
        {
            if (keeper.IsDestroyed || keeper.Pair is null)
                Live.Remove(keeper);
            else
                keeper.Show();
        }
    }

    private void Show()
    {
        _shown = Resolve(_pair!, _args);
        _label!.Value = _shown;
    }

    protected override void OnDestroy() => Live.Remove(this);
}
