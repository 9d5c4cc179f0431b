using Shimmora.Engine.Storage;
using Shimmora.Game.Foundation;

namespace Shimmora.Game.Play.Edit;

/// <summary>
/// Every stored entry of the stage being edited (play mode, selected character, background, and per
/// character its gender, mirror, items, offsets of both genders and bubble texts), read and written as
/// the stored text itself: a snapshot written back gives the same bytes, and an entry that was absent
/// is absent again.
/// </summary>
public static class WorkingStyle
{
    private static readonly string[] Genders = ["Man", "Girl"];
    private static readonly string[] Bubbles = ["tap_bubble1", "tap_bubble2"];

    /// <summary>The preference names (before scrambling) of the working style, in a fixed order.</summary>
    public static IReadOnlyList<string> Keys { get; } = BuildKeys();

    // the scrambled names are an MD5 each: made once for the run's keys, as the salt never changes
    private static string[]? _storedNames;

    private static string[] StoredNames => _storedNames ??= Keys.Select(Prefs.StoredName).ToArray();

    /// <summary>The stored text of every entry, null where there is none.</summary>
    public static string?[] Read()
    {
        var names = StoredNames;
        var values = new string?[names.Length];
        for (var i = 0; i < names.Length; i++)
            values[i] = PlayerPrefs.HasKey(names[i]) ? PlayerPrefs.GetString(names[i]) : null;
        return values;
    }

    /// <summary>Stores the text of entry <paramref name="index"/> as it was read; null removes the entry.</summary>
    public static void Write(int index, string? stored)
    {
        var name = StoredNames[index];
        if (stored is null)
            PlayerPrefs.DeleteKey(name);
        else if (!PlayerPrefs.HasKey(name) || !string.Equals(PlayerPrefs.GetString(name), stored, StringComparison.Ordinal))
            PlayerPrefs.SetString(name, stored);
    }

    /// <summary>Writes every entry of <paramref name="values"/> that differs from what is stored now.</summary>
    public static void WriteAll(string?[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        for (var i = 0; i < values.Length; i++)
            Write(i, values[i]);
    }

    private static string[] BuildKeys()
    {
        var keys = new List<string> { Prefs.PLAY_MODE, Prefs.RAST_CHAR, Prefs.BG };
        for (var s = 1; s <= 2; s++)
        {
            keys.Add(Prefs.Name(Prefs.CHAR_GENDER, s));
            keys.Add(Prefs.Name(Prefs.REVERSAL_SAVE, s));
            // the longer (female) list covers the man's indices as well
            for (var i = 0; i < Strings.Basic_gril.Length; i++)
            {
                keys.Add(Prefs.Name(Prefs.STYLE_SAVE, s, i));
                foreach (var gender in Genders)
                {
                    keys.Add(Prefs.Name(Prefs.MOVE_X_SAVE, s, gender, i));
                    keys.Add(Prefs.Name(Prefs.MOVE_Y_SAVE, s, gender, i));
                }
            }
            foreach (var gender in Genders)
            {
                foreach (var bubble in Bubbles)
                    keys.Add(Prefs.Name(Prefs.MOVE_TEXT_SAVE, s, gender, bubble));
            }
        }
        return [.. keys];
    }

    /// <summary>The index in <see cref="Keys"/> of the same entry of the other character (1 and 2 trade);
    /// the three stage-wide entries map to themselves.</summary>
    internal static int OtherCharacter(int index)
    {
        const int head = 3;
        var block = (Keys.Count - head) / 2;
        if (index < head)
            return index;
        return index < head + block ? index + block : index - block;
    }
}
