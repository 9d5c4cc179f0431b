namespace Shimmora.Game.Play.Edit;

/// <summary>The editor's texts, Korean at index 0 and English at index 1.</summary>
public static class EditTexts
{
    public static readonly string[] TEXT_SHORTCUTS = ["단축키", "Shortcuts"];

    /// <summary>The overlay's lines: the keys, then what they do.</summary>
    public static readonly (string Keys, string[] Action)[] SHORTCUTS =
    [
        ("Ctrl+Z", ["되돌리기", "Undo"]),
        ("Ctrl+Y · Ctrl+Shift+Z", ["다시 하기", "Redo"]),
        ("R", ["랜덤 코디 (잠근 탭은 그대로)", "Randomize (locks stay)"]),
        ("M", ["좌우 반전", "Mirror"]),
        ("↑ ↓ ← →", ["이동 창에서 아이템 옮기기", "Nudge in the move panel"]),
        ("Tab · Shift+Tab", ["다음 · 이전 카테고리", "Next · previous category"]),
        ("PgUp · PgDn", ["아이템 목록 넘기기", "Scroll the items"]),
        ("Ctrl+S", ["저장 · 불러오기", "Save and load"]),
        ("Ctrl+P", ["사진", "Photo"]),
        ("F1", ["이 도움말", "This help"]),
        ("Esc", ["닫기", "Close"]),
    ];

    public static readonly string[] TEXT_SHORTCUTS_NOTE = ["글자를 입력하는 동안에는 단축키가 동작하지 않아요.", "Shortcuts rest while you type in a bubble."];
}
