namespace Shimmora.Game.Data;

/// <summary>
/// One character of a saved slot, as the record serializer writes it: facing, gender, the two bubble
/// texts, and per category index the item name and its offsets. The member names and their order are
/// part of the stored slots; renaming one makes old slots read it as missing.
/// </summary>
public sealed class SaveCharacter
{
    /// <summary>Facing: 0 or 180.</summary>
    public int reversal;

    /// <summary>Gender: 0 Man, 1 Girl.</summary>
    public int charGender;

    public string TalkMes1 = "";
    public string TalkMes2 = "";

    /// <summary>Item name per category index; empty text where nothing was stored.</summary>
    public List<string> ItemName = [];

    /// <summary>Horizontal offset per category index.</summary>
    public List<int> posX = [];

    /// <summary>Vertical offset per category index.</summary>
    public List<int> posY = [];
}
