using Shimmora.Game.Foundation;
using Shimmora.Game.Play.Edit;
using Gender = Shimmora.Game.Data.DataManager.Gender_Type;

namespace Shimmora.Game.Play;

/// <summary>The few doors of the game screen that the style editor goes through: each does what the
/// matching tap does, so the editor changes the stage only the way the player could.</summary>
public partial class GameScene
{
    /// <summary>Undo and redo, randomize, linked sides, couple helpers and the shortcuts (set by the layout).</summary>
    public StyleEditor? mEditor;

    internal preCharacter? EditCharacter(int number) => CharacterOf(number);

    internal Gender EditGender(int number) => mGender[Math.Clamp(number, 1, 2) - 1];

    internal static string[] EditCategoryNames(Gender gender) => CategoryNames(gender);

    internal static string[] EditBasicStyle(Gender gender) => BasicStyle(gender);

    /// <summary>Puts an item on a character's slot and stores it, as a tap on its cell does (an empty
    /// name removes the item and stores "null"); the grid is left alone.</summary>
    internal void EditPutItem(int number, int category, string name)
    {
        var character = CharacterOf(number);
        if (character is null)
            return;
        if (EditGender(number) == Gender.Girl)
            character.Style_Girl(category, name);
        else
            character.Style_Man(category, name);
        Prefs.SetString(Key(Prefs.STYLE_SAVE, number, category), name.Length == 0 ? "null" : name);
    }

    /// <summary>Stores and shows a background, as a tap on its cell does.</summary>
    internal void EditBackground(string name)
    {
        Prefs.SetString(Prefs.BG, name);
        SetBackground(name);
    }

    /// <summary>Turns character <paramref name="number"/> to a stored angle, as the mirror button does.</summary>
    internal void EditFacing(int number, int angle)
    {
        Prefs.SetInt(Key(Prefs.REVERSAL_SAVE, number), angle);
        CharacterOf(number)?.CharResersal(angle);
        ResersalBtnUI();
    }

    internal void EditMirror() => Mirror();

    /// <summary>Opens tab <paramref name="categoryNum"/> as a tap on it does, when the selected character has it.</summary>
    internal void EditSelectTab(int categoryNum)
    {
        var names = CategoryNames(SelectedGender);
        if (categoryNum >= 0 && categoryNum < names.Length)
            CategoryClick(categoryNum, names[categoryNum]);
    }

    internal void EditShowSave() => Show(PopSave);

    internal void EditShowPhoto() => PhotoCapture(true);

    internal void EditShow(Scenes.VorLayer layer) => Show(layer);
}
