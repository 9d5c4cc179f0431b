using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Play.Edit;

/// <summary>The small overlay that lists the keyboard shortcuts (F1); its close button, F1 or the back key closes it.</summary>
public class PopShortcuts : DialogLayer
{
    public Text? Text_title;
    public Text? Text_note;

    /// <summary>One pair per line of <see cref="EditTexts.SHORTCUTS"/>: the keys and what they do.</summary>
    public Text?[] Text_keys = new Text?[EditTexts.SHORTCUTS.Length];
    public Text?[] Text_actions = new Text?[EditTexts.SHORTCUTS.Length];

    // read when shown, so a language changed meanwhile is the one on it
    public override void StartLayer()
    {
        base.StartLayer();
        SetText(Text_title, EditTexts.TEXT_SHORTCUTS);
        SetText(Text_note, EditTexts.TEXT_SHORTCUTS_NOTE);
        for (var i = 0; i < EditTexts.SHORTCUTS.Length; i++)
        {
            if (Text_keys[i] is { } keys)
                keys.Value = EditTexts.SHORTCUTS[i].Keys;
            SetText(Text_actions[i], EditTexts.SHORTCUTS[i].Action);
        }
    }

    /// <summary>Bound to the close button.</summary>
    public void OnClick(GameObject _btn) => EndLayer();
}
