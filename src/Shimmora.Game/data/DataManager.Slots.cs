using Shimmora.Engine.Core;
using Shimmora.Engine.Storage;
using Shimmora.Game.Foundation;
using Shimmora.Game.Photo;

namespace Shimmora.Game.Data;

/// <summary>
/// The saved-slot half: five parallel lists in the save file, one entry per slot at the same index,
/// slot 0 the newest. Every change rewrites the whole list under its key; the number of slots is the
/// length of the picture list.
/// </summary>
public sealed partial class DataManager
{
    public int SaveCount() => mSave_Image.Count;

    public void PlayModeSave(int playMode) => Insert(mPlay_Mode, PLAY_MODE, playMode);

    public void RastCharSave(int RastChar) => Insert(mRast_Char, RAST_CHAR, RastChar);

    public void PlayBG_Save(string bgName) => Insert(mPlay_BG, PLAY_BG, bgName ?? "");

    public void Character_Save(List<string> saveChar)
    {
        ArgumentNullException.ThrowIfNull(saveChar);
        Insert(mCharacterSave, DATA_KEY_CHARACTER, saveChar);
    }

    /// <summary>Makes <paramref name="data"/> the picture list (the new picture already at index 0) and stores it.</summary>
    public void Image_Save(List<string> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        mSave_Image = data;
        SaveFile.Save(SAVE_IMAGE, mSave_Image);
    }

    public int PlayModeLoad(int index) => mPlay_Mode[index];

    public int RastCharLoad(int index) => mRast_Char[index];

    public string PlayBG_Load(int index) => mPlay_BG[index];

    public string Image_Load(int index) => mSave_Image[index];

    public List<string> Character_Load(int index) => mCharacterSave[index];

    public void PlayModeRemove(int index) => Remove(mPlay_Mode, PLAY_MODE, index);

    public void RastCharRemove(int index) => Remove(mRast_Char, RAST_CHAR, index);

    public void PlayBGRemove(int index) => Remove(mPlay_BG, PLAY_BG, index);

    public void Image_Remove(int index) => Remove(mSave_Image, SAVE_IMAGE, index);

    public void Character_Remove(int index) => Remove(mCharacterSave, DATA_KEY_CHARACTER, index);

    /// <summary>
    /// Saves the working style as a new slot 0: the play mode, the edited character, the background and
    /// one record per character go in at once, the picture a frame or two later from the capture
    /// component. Refused (false, nothing written) while a capture is running, because that capture would
    /// drop the picture and leave the picture list one short of the others.
    /// </summary>
    public bool SaveStyleInit()
    {
        var shot = ScreenShot.Instance;
        if (shot is not null && shot.mCapture)
        {
            Debug.LogWarning("[DataManager] A picture is being made; the style is not saved into a slot now.");
            return false;
        }

        var mode = Math.Clamp(Prefs.GetInt(Prefs.PLAY_MODE, 1), 1, 2);
        var characters = new List<string>(mode);
        for (var n = 1; n <= mode; n++)
            characters.Add(EncodeCharacter(ReadWorkingCharacter(n)));

        PlayModeSave(mode);
        RastCharSave(Prefs.GetInt(Prefs.RAST_CHAR, 1));
        PlayBG_Save(Prefs.GetString(Prefs.BG, "bg_1"));
        Character_Save(characters);
        shot?.Local_Save(mSave_Image);
        return true;
    }

    /// <summary>
    /// Copies slot <paramref name="index"/> into the working style. Every record is decoded before
    /// anything is stored, so a damaged slot changes nothing (false, one error in the log). Entries the
    /// slot does not cover (a second character when it holds one) stay as they are.
    /// </summary>
    public bool SaveData_Load(int index)
    {
        if (!TryReadSlot(index, out var characters, out var problem))
        {
            Debug.LogError($"[DataManager] Saved slot {index} cannot be loaded: {problem}. The working style is left as it was.");
            return false;
        }

        Prefs.SetInt(Prefs.PLAY_MODE, PlayModeLoad(index));
        Prefs.SetInt(Prefs.RAST_CHAR, RastCharLoad(index));
        Prefs.SetString(Prefs.BG, PlayBG_Load(index));
        for (var i = 0; i < characters.Count; i++)
            WriteWorkingCharacter(i + 1, characters[i]);
        return true;
    }

    /// <summary>
    /// Whether slot <paramref name="index"/> can be loaded: every list has its entry and every record
    /// decodes into a usable character. <paramref name="problem"/> says what is wrong otherwise.
    /// </summary>
    public bool SlotReadable(int index, out string problem) => TryReadSlot(index, out _, out problem);

    /// <summary>
    /// Puts the picture list back in step with the other four when it holds pictures but fewer than all
    /// of them by the same count: the newest slots lost their pictures (the game ended, or the capture
    /// failed, before the picture came), so empty pictures go in front of it. Returns whether anything changed.
    /// </summary>
    public bool AlignSlotLists()
    {
        var records = mPlay_Mode.Count;
        if (mRast_Char.Count != records || mPlay_BG.Count != records || mCharacterSave.Count != records)
        {
            // no safe way to tell which entry belongs to which slot: the slots without every entry show as damaged
            Debug.LogWarning($"[DataManager] The slot lists disagree (play modes {mPlay_Mode.Count}, characters {mRast_Char.Count}, " +
                $"backgrounds {mPlay_BG.Count}, records {mCharacterSave.Count}, pictures {mSave_Image.Count}).");
            return false;
        }
        // with no picture at all there is no slot to put out of step: the entries wait at the lists' ends,
        // past every index a slot can have, and the next save lines up again
        if (mSave_Image.Count == 0 || mSave_Image.Count >= records)
            return false;

        var missing = records - mSave_Image.Count;
        Debug.LogWarning($"[DataManager] The {missing} newest saved slot(s) have no picture; they are kept without one.");
        var pictures = new List<string>(records);
        pictures.AddRange(Enumerable.Repeat("", missing));
        pictures.AddRange(mSave_Image);
        Image_Save(pictures);
        return true;
    }

    /// <summary>Base64 of the record's serialized bytes, as a slot stores one character.</summary>
    public static string EncodeCharacter(SaveCharacter saveChar) => Convert.ToBase64String(RecordSerializer.Serialize(saveChar));

    /// <summary>The character stored as <paramref name="text"/>. Throws <see cref="FormatException"/> for text
    /// that is not Base64 and <see cref="RecordFormatException"/> for bytes that are no such record.</summary>
    public static SaveCharacter DecodeCharacter(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return RecordSerializer.Deserialize<SaveCharacter>(Convert.FromBase64String(text));
    }

    private static string GenderName(int gender) => gender == (int)Gender_Type.Girl ? nameof(Gender_Type.Girl) : nameof(Gender_Type.Man);

    private static int StyleLength(int gender) => gender == (int)Gender_Type.Girl ? Strings.Basic_gril.Length : Strings.Basic_man.Length;

    private static SaveCharacter ReadWorkingCharacter(int n)
    {
        var gender = Prefs.GetInt(Prefs.Name(Prefs.CHAR_GENDER, n), 0);
        var name = GenderName(gender);
        var record = new SaveCharacter
        {
            reversal = Prefs.GetInt(Prefs.Name(Prefs.REVERSAL_SAVE, n), 0),
            charGender = gender,
            TalkMes1 = Prefs.GetString(Prefs.Name(Prefs.MOVE_TEXT_SAVE, n, name, "tap_bubble1"), ""),
            TalkMes2 = Prefs.GetString(Prefs.Name(Prefs.MOVE_TEXT_SAVE, n, name, "tap_bubble2"), ""),
        };
        for (var c = 0; c < StyleLength(gender); c++)
        {
            record.ItemName.Add(Prefs.GetString(Prefs.Name(Prefs.STYLE_SAVE, n, c), ""));
            record.posX.Add(Prefs.GetInt(Prefs.Name(Prefs.MOVE_X_SAVE, n, name, c), 0));
            record.posY.Add(Prefs.GetInt(Prefs.Name(Prefs.MOVE_Y_SAVE, n, name, c), 0));
        }
        return record;
    }

    private static void WriteWorkingCharacter(int n, SaveCharacter record)
    {
        var name = GenderName(record.charGender);
        Prefs.SetInt(Prefs.Name(Prefs.REVERSAL_SAVE, n), record.reversal);
        Prefs.SetInt(Prefs.Name(Prefs.CHAR_GENDER, n), record.charGender);
        Prefs.SetString(Prefs.Name(Prefs.MOVE_TEXT_SAVE, n, name, "tap_bubble1"), record.TalkMes1 ?? "");
        Prefs.SetString(Prefs.Name(Prefs.MOVE_TEXT_SAVE, n, name, "tap_bubble2"), record.TalkMes2 ?? "");
        for (var c = 0; c < record.ItemName.Count; c++)
        {
            // an empty name goes back as empty text, which reads as absent: the reader's default applies again
            Prefs.SetString(Prefs.Name(Prefs.STYLE_SAVE, n, c), record.ItemName[c] ?? "");
            Prefs.SetInt(Prefs.Name(Prefs.MOVE_X_SAVE, n, name, c), record.posX[c]);
            Prefs.SetInt(Prefs.Name(Prefs.MOVE_Y_SAVE, n, name, c), record.posY[c]);
        }
    }

    private bool TryReadSlot(int index, out List<SaveCharacter> characters, out string problem)
    {
        characters = [];
        if (index < 0 || index >= mPlay_Mode.Count || index >= mRast_Char.Count || index >= mPlay_BG.Count || index >= mCharacterSave.Count)
        {
            problem = "the save file has no complete entry for it";
            return false;
        }

        var texts = mCharacterSave[index];
        for (var i = 0; i < texts.Count; i++)
        {
            SaveCharacter record;
            try
            {
                record = DecodeCharacter(texts[i]);
            }
            catch (Exception e) when (e is FormatException or RecordFormatException)
            {
                problem = $"character {i + 1} does not decode ({e.Message})";
                return false;
            }
            if (record.charGender is not ((int)Gender_Type.Man or (int)Gender_Type.Girl))
            {
                problem = $"character {i + 1} has the unknown gender {record.charGender}";
                return false;
            }
            if (record.ItemName is null || record.posX is null || record.posY is null
                || record.posX.Count != record.ItemName.Count || record.posY.Count != record.ItemName.Count)
            {
                problem = $"character {i + 1} has item and offset lists of different lengths";
                return false;
            }
            characters.Add(record);
        }
        problem = "";
        return true;
    }

    private static void Insert<T>(List<T> list, string key, T value)
    {
        list.Insert(0, value);
        SaveFile.Save(key, list);
    }

    private static void Remove<T>(List<T> list, string key, int index)
    {
        // a list that lacks the entry (a damaged slot) keeps what it has and is left unwritten
        if (index < 0 || index >= list.Count)
            return;
        list.RemoveAt(index);
        SaveFile.Save(key, list);
    }
}
