using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Storage;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;

namespace Shimmora.Game.Tests.Data;

/// <summary>Slot entries made as the game makes them: PNG pictures in Base64 and serialized characters.</summary>
internal static class SlotFixtures
{
    /// <summary>Base64 of an opaque PNG of one colour, 260 × 260 unless told.</summary>
    public static string Picture(Color32 fill, int size = 260)
    {
        var texture = new Texture2D(size, size, TextureFormat.RGB24);
        texture.SetPixels32(Enumerable.Repeat(fill, size * size).ToArray());
        return Convert.ToBase64String(texture.EncodeToPNG());
    }

    /// <summary>A character of <paramref name="gender"/> with item "item_{tag}_{c}" and offsets (c, −c) in every category.</summary>
    public static SaveCharacter Character(int gender, string tag, int reversal = 0)
    {
        var length = gender == 1 ? Strings.Basic_gril.Length : Strings.Basic_man.Length;
        var record = new SaveCharacter { reversal = reversal, charGender = gender, TalkMes1 = tag + " one", TalkMes2 = tag + " two" };
        for (var c = 0; c < length; c++)
        {
            record.ItemName.Add($"item_{tag}_{c}");
            record.posX.Add(c);
            record.posY.Add(-c);
        }
        return record;
    }

    /// <summary>Writes the five lists straight into the save file, slot 0 first.</summary>
    public static void WriteSlots(SaveFileStore store, params Slot[] slots)
    {
        store.Save("PLAY_MODE", slots.Select(s => s.PlayMode).ToList());
        store.Save("RAST_CHAR", slots.Select(s => s.RastChar).ToList());
        store.Save("PLAY_BG", slots.Select(s => s.Background).ToList());
        store.Save("SAVE_IMAGE", slots.Select(s => s.Picture).ToList());
        store.Save("DATA_KEY_CHARACTER", slots.Select(s => s.Characters.ToList()).ToList());
    }

    public static Slot Solo(string tag, Color32 colour, int gender = 0, string background = "bg_2") =>
        new(1, 1, background, Picture(colour), [DataManager.EncodeCharacter(Character(gender, tag))]);

    internal sealed record Slot(int PlayMode, int RastChar, string Background, string Picture, string[] Characters);
}
