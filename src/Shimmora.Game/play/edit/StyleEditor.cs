using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using Gender = Shimmora.Game.Data.DataManager.Gender_Type;

namespace Shimmora.Game.Play.Edit;

/// <summary>
/// Editing power over the game screen: undo and redo of styling steps, randomize with per-category
/// locks, linked left and right sides, the couple helpers and the keyboard. The stored working style
/// stays the one truth: every feature is made of the changes a tap makes, and a step is the difference
/// of the stored entries between two commits, so undoing it writes back exactly what was stored and
/// rebuilds the stage the way a loaded slot does.
/// </summary>
public class StyleEditor : Component
{
    /// <summary>The angle (0 or 180) that turns a character towards the viewer's right.</summary>
    public const int FacingRight = 0;

    public const int FacingLeft = 180;

    private const float RepeatDelay = 0.4f;
    private const float RepeatInterval = 0.08f;

    private static readonly (KeyCode Key, string Direction)[] Arrows =
    [
        (KeyCode.Up, "btn_top"), (KeyCode.Down, "btn_bottom"), (KeyCode.Left, "btn_left"), (KeyCode.Right, "btn_right"),
    ];

    public GameScene? mGameScene;
    public Button? btn_undo;
    public Button? btn_redo;

    /// <summary>The shortcut overlay (F1).</summary>
    public PopShortcuts? PopShortcuts;

    private string?[]? _committed;
    private EditPlace _place;
    private bool _applying;
    private bool _started;
    private int _seed = Environment.TickCount;
    private int _round;
    // the next randomize's images, read on a worker and held until that press
    private Task<Sprite?[]>? _ahead;
    private readonly Dictionary<string, bool> _flags = new(StringComparer.Ordinal);
    private KeyCode _repeatKey;
    private float _repeatAt;

    public EditHistory History { get; } = new();

    /// <summary>Counts changes of the locks and links, so the tabs know when to redraw their toggles.</summary>
    public int FlagVersion { get; private set; }

    /// <summary>Seeds the randomizer, so that a run of randomizes can be made again.</summary>
    public void Seed(int seed)
    {
        _seed = seed;
        _round = 0;
    }

    // each randomize draws from its own generator, so the next one's picks can be known beforehand
    private Random RoundRandom(int round) => new(unchecked((_seed * 1_000_003) + round));

    // ---- steps ----

    /// <summary>Takes the stored working style as it is now as the start: no step is recorded for it.</summary>
    public void Baseline()
    {
        _committed = WorkingStyle.Read();
        _place = CurrentPlace;
        _started = Prefs.GetBool(Prefs.GAME_START);
        UpdateButtons();
    }

    /// <summary>
    /// Ends a step: what the stored working style changed since the last commit is recorded as one step
    /// of <paramref name="kind"/> (nothing when nothing changed). Steps with the same non-empty
    /// <paramref name="mergeKey"/> in a row merge.
    /// </summary>
    public void Commit(string kind, string mergeKey = "")
    {
        if (_applying)
            return;
        // before the first character there is no stage to go back to
        if (_committed is null || !_started)
        {
            Baseline();
            return;
        }
        var now = WorkingStyle.Read();
        var changes = new List<EditChange>();
        for (var i = 0; i < now.Length; i++)
        {
            if (!string.Equals(_committed[i], now[i], StringComparison.Ordinal))
                changes.Add(new EditChange(i, _committed[i], now[i]));
        }
        var after = CurrentPlace;
        if (changes.Count > 0)
            History.Record(new EditStep(kind, mergeKey, changes, _place, after));
        _committed = now;
        _place = after;
        UpdateButtons();
    }

    /// <summary>Undoes the newest step; false when there is none.</summary>
    public bool Undo()
    {
        if (_applying || mGameScene is null)
            return false;
        // a change not yet ended as a step is one of its own
        Commit("pending");
        var step = History.TakeUndo();
        if (step is null)
            return false;
        Apply(step, undo: true);
        return true;
    }

    /// <summary>Does the newest undone step again; false when there is none.</summary>
    public bool Redo()
    {
        if (_applying || mGameScene is null)
            return false;
        var step = History.TakeRedo();
        if (step is null)
            return false;
        Apply(step, undo: false);
        return true;
    }

    private void Apply(EditStep step, bool undo)
    {
        var target = (string?[])(_committed ?? WorkingStyle.Read()).Clone();
        foreach (var change in step.Changes)
            target[change.Index] = undo ? change.Before : change.After;
        var place = undo ? step.PlaceBefore : step.PlaceAfter;
        _applying = true;
        try
        {
            WorkingStyle.WriteAll(target);
            Rebuild(place);
            // what the rebuild stored on its way (a removed bubble stores its empty text) goes back to
            // the exact stored text, so an undo leaves the same bytes as before the step
            WorkingStyle.WriteAll(target);
        }
        finally
        {
            _applying = false;
        }
        _committed = target;
        _place = CurrentPlace;
        UpdateButtons();
    }

    // the stage is built again as after a loaded slot, then the step's tab opens again
    private void Rebuild(EditPlace place)
    {
        var game = mGameScene!;
        game.GameInit(true);
        if (place.Category != 0)
            game.EditSelectTab(place.Category);
        ShowTab(game.mCategoryNum);
    }

    private EditPlace CurrentPlace => mGameScene is { } game ? new EditPlace(game.leftRight, game.mCategoryNum) : default;

    protected override void LateUpdate()
    {
        // the place a tap starts from is the one of the frame before it
        if (_committed is not null && !_applying)
            _place = CurrentPlace;
    }

    private void UpdateButtons()
    {
        if (btn_undo is not null)
            btn_undo.Interactable = History.CanUndo;
        if (btn_redo is not null)
            btn_redo.Interactable = History.CanRedo;
    }

    // ---- taps that the editor follows ----

    /// <summary>An item was put on (or taken off) a slot by a tap: a linked side takes the matching item,
    /// then the step ends.</summary>
    public void ItemChosen(int number, int category, string itemName)
    {
        var game = mGameScene;
        if (game is not null && !_applying)
        {
            var gender = game.EditGender(number);
            var names = GameScene.EditCategoryNames(gender);
            if (category >= 0 && category < names.Length && PartnerCategory(names[category]) is { } partner && IsLinked(names[category]))
            {
                var match = itemName.Length == 0 ? "" : MatchingItem(itemName);
                var at = Array.IndexOf(names, partner);
                if (match is not null && at >= 0 && Candidates(gender, partner, allowNone: true).Contains(match))
                    game.EditPutItem(number, at, match);
            }
        }
        Commit("item");
    }

    /// <summary>A move step (or the panel's reset) on a character's category: a linked side moves the
    /// mirrored way, then the step ends; presses on one item in a row are one step.</summary>
    public void Moved(preCharacter character, int category, string direction)
    {
        ArgumentNullException.ThrowIfNull(character);
        var names = GameScene.EditCategoryNames(character.Gender_Type);
        if (!_applying && category >= 0 && category < names.Length && PartnerCategory(names[category]) is { } partner && IsLinked(names[category]))
        {
            var at = Array.IndexOf(names, partner);
            if (at >= 0)
            {
                var (x, y) = (character.PosX, character.PosY);
                if (direction == "btn_reset")
                {
                    character.Move_Reset(at);
                }
                else
                {
                    var gender = character.Gender_Type.ToString();
                    character.SetMovePosition(
                        Prefs.GetInt(Prefs.Name(Prefs.MOVE_X_SAVE, character.mLeftRight, gender, at)),
                        Prefs.GetInt(Prefs.Name(Prefs.MOVE_Y_SAVE, character.mLeftRight, gender, at)));
                    var mirrored = direction switch { "btn_left" => "btn_right", "btn_right" => "btn_left", _ => direction };
                    if (character.Gender_Type == Gender.Girl)
                        character.Move_Girl(at, mirrored);
                    else
                        character.Move_Man(at, mirrored);
                }
                // the panel goes on with its own item's offsets
                character.SetMovePosition(x, y);
            }
        }
        Commit("move", direction == "btn_reset" ? "" : $"move:{character.mLeftRight}:{category}");
    }

    // ---- randomize ----

    /// <summary>
    /// Dresses the selected character with a random item of every category that is not locked, among the
    /// free and unlocked items: the same changes as tapping each one. Bubbles keep their bubble and text;
    /// the background takes part like a category. One step.
    /// </summary>
    public void Randomize()
    {
        var game = mGameScene;
        if (game is null || _applying || DataManager.Instance is null)
            return;
        var number = game.leftRight;
        if (game.EditCharacter(number) is null)
            return;
        var gender = game.EditGender(number);
        var picks = Picks(gender, RoundRandom(_round++));
        // the new items' images are decoded side by side first, not one by one as each goes on
        Resources.LoadMany<Sprite>(ImagePaths(gender, picks));
        foreach (var (c, name, pick) in picks)
        {
            if (name == "tap_bg")
                game.EditBackground(pick);
            else
                game.EditPutItem(number, c, pick);
        }
        // the grid's mark and the move button follow the new items
        game.EditSelectTab(game.mCategoryNum);
        Commit("randomize");
        _ahead = Prefetch(ImagePaths(gender, Picks(gender, RoundRandom(_round))));
    }

    /// <summary>What a randomize with <paramref name="random"/> puts on each category of a character of
    /// <paramref name="gender"/>: one draw per open category, the linked right side matching its left.</summary>
    private List<(int Index, string Category, string Item)> Picks(Gender gender, Random random)
    {
        var names = GameScene.EditCategoryNames(gender);
        var basic = GameScene.EditBasicStyle(gender);
        var chosen = new Dictionary<string, string>(StringComparer.Ordinal);
        var picks = new List<(int Index, string Category, string Item)>();
        for (var c = 0; c < names.Length; c++)
        {
            var name = names[c];
            if (IsBubble(name) || IsLocked(name))
                continue;
            // a category of the basic look always keeps an item; the others may come out empty
            var candidates = Candidates(gender, name, allowNone: c < basic.Length && basic[c].Length == 0);
            if (candidates.Count == 0)
                continue;
            string? pick = null;
            if (PartnerCategory(name) is { } partner && IsLinked(name) && chosen.TryGetValue(partner, out var other))
            {
                var match = other.Length == 0 ? "" : MatchingItem(other);
                if (match is not null && candidates.Contains(match))
                    pick = match;
            }
            pick ??= candidates[random.Next(candidates.Count)];
            chosen[name] = pick;
            picks.Add((c, name, pick));
        }
        return picks;
    }

    private static List<string> ImagePaths(Gender gender, List<(int Index, string Category, string Item)> picks)
    {
        return picks.Where(p => p.Item.Length > 0)
            .Select(p => p.Category == "tap_bg" ? "BG/" + p.Item : preCharacter.ItemImagePath(gender, p.Item)).ToList();
    }

    // the next randomize's images, decoded on a worker (and put on the GPU a few a frame in the window)
    // while the player looks at this one, so that the next press finds them loaded instead of decoding a
    // dozen pictures in its own frame; the picks are drawn here, as they read the game's data
    private static Task<Sprite?[]> Prefetch(List<string> paths)
    {
        var runtime = Runtime.Require();
        var (cache, uploads, window) = (runtime.Resources, runtime.UI.Uploads, runtime.UI.Backend is not null);
        return Task.Run(() =>
        {
            var sprites = cache.LoadMany<Sprite>(paths);
            if (window)
                uploads.Enqueue(sprites.Select(s => s?.Texture));
            return sprites;
        });
    }

    /// <summary>The items a randomize or a linked side may put on a category: free or unlocked ones, and
    /// the empty text for "no item" when <paramref name="allowNone"/> and the category offers it.</summary>
    internal static List<string> Candidates(Gender gender, string category, bool allowNone)
    {
        var data = DataManager.Instance;
        var result = new List<string>();
        if (data is null)
            return result;
        var catalog = gender == Gender.Man ? data.GetCategoryItem_Man() : data.GetCategoryItem_Girl();
        foreach (var item in data.GetItemList(catalog, category, false, gender, false))
        {
            var name = item.image_name;
            if (name == DataManager.CancelItemName)
            {
                if (allowNone)
                    result.Add("");
            }
            else if (data.GetVideo(gender, name) && !result.Contains(name))
            {
                result.Add(name);
            }
        }
        return result;
    }

    // ---- couple helpers ----

    /// <summary>In couple mode the two characters change places, each with its own style, facing and
    /// bubbles; the selected one stays selected. One step.</summary>
    public void SwapSides()
    {
        var game = mGameScene;
        if (game is null || _applying || Prefs.GetInt(Prefs.PLAY_MODE, 1) != 2)
            return;
        var values = WorkingStyle.Read();
        var swapped = new string?[values.Length];
        for (var i = 0; i < values.Length; i++)
            swapped[i] = values[WorkingStyle.OtherCharacter(i)];
        var category = game.mCategoryNum;
        _applying = true;
        try
        {
            WorkingStyle.WriteAll(swapped);
            Prefs.SetInt(Prefs.RAST_CHAR, 3 - Math.Clamp(game.leftRight, 1, 2));
            Rebuild(new EditPlace(3 - game.leftRight, category));
        }
        finally
        {
            _applying = false;
        }
        Commit("swap");
    }

    /// <summary>In couple mode the left character turns right and the right one left. One step.</summary>
    public void FaceEachOther()
    {
        var game = mGameScene;
        if (game is null || _applying || Prefs.GetInt(Prefs.PLAY_MODE, 1) != 2)
            return;
        game.EditFacing(1, FacingRight);
        game.EditFacing(2, FacingLeft);
        Commit("face");
    }

    // ---- locks and links ----

    /// <summary>The preference name of a category's lock: a locked category is kept by randomize.</summary>
    public static string LockKey(string category) => "EditLock_" + category;

    /// <summary>The preference name of a side pair's link ("eye", "eyebrow", "hand", "hair").</summary>
    public static string LinkKey(string pair) => "EditLink_" + pair;

    public bool IsLocked(string category) => Flag(LockKey(category), false);

    public void SetLocked(string category, bool locked) => SetFlag(LockKey(category), locked);

    /// <summary>Whether a paired category's side follows the other; on by default for eyes and eyebrows.</summary>
    public bool IsLinked(string category) =>
        PairName(category) is { } pair && Flag(LinkKey(pair), pair is "eye" or "eyebrow");

    public void SetLinked(string category, bool linked)
    {
        if (PairName(category) is { } pair)
            SetFlag(LinkKey(pair), linked);
    }

    /// <summary>Categories a lock means something for: every one but the bubbles.</summary>
    public static bool Lockable(string category) => category.Length > 0 && !IsBubble(category);

    /// <summary>"eye" for "tap_eye_l" and "tap_eye_r", and so on for eyebrows, hands and side hair; null otherwise.</summary>
    public static string? PairName(string category)
    {
        if (!category.StartsWith("tap_", StringComparison.Ordinal) || !(category.EndsWith("_l", StringComparison.Ordinal) || category.EndsWith("_r", StringComparison.Ordinal)))
            return null;
        var pair = category[4..^2];
        return pair is "eye" or "eyebrow" or "hand" or "hair" ? pair : null;
    }

    /// <summary>The category of the other side, or null when the category has no pair.</summary>
    public static string? PartnerCategory(string category) =>
        PairName(category) is null ? null : category[..^1] + (category[^1] == 'l' ? "r" : "l");

    /// <summary>The other side's item of the same variant ("eye_l_3_2" → "eye_r_3_2"), or null.</summary>
    public static string? MatchingItem(string itemName)
    {
        ArgumentNullException.ThrowIfNull(itemName);
        var left = itemName.IndexOf("_l_", StringComparison.Ordinal);
        var right = itemName.IndexOf("_r_", StringComparison.Ordinal);
        var at = left >= 0 && (right < 0 || left < right) ? left : right;
        if (at < 0)
            return null;
        var side = itemName[at + 1] == 'l' ? 'r' : 'l';
        return string.Concat(itemName.AsSpan(0, at + 1), new string(side, 1), itemName.AsSpan(at + 2));
    }

    private static bool IsBubble(string category) => category.Contains("tap_bubble", StringComparison.Ordinal);

    private bool Flag(string key, bool fallback)
    {
        if (!_flags.TryGetValue(key, out var value))
        {
            value = Prefs.GetBool(key, fallback);
            _flags[key] = value;
        }
        return value;
    }

    private void SetFlag(string key, bool value)
    {
        Prefs.SetBool(key, value);
        _flags[key] = value;
        FlagVersion++;
    }

    // ---- keys ----

    protected override void Update()
    {
        var game = mGameScene;
        if (game is null || TextFieldFocused())
        {
            _repeatKey = KeyCode.None;
            return;
        }
        if (Input.GetKeyDown(KeyCode.F1))
        {
            ToggleShortcuts();
            return;
        }
        // no shortcut acts under a dialog (the first run's character choice is one)
        if (game.GetLayerCount() > 0)
        {
            _repeatKey = KeyCode.None;
            return;
        }
        var ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        var alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
        if (ctrl)
        {
            if (Input.GetKeyDown(KeyCode.Z))
            {
                if (shift)
                    Redo();
                else
                    Undo();
            }
            else if (Input.GetKeyDown(KeyCode.Y))
            {
                Redo();
            }
            else if (Input.GetKeyDown(KeyCode.S))
            {
                game.EditShowSave();
            }
            else if (Input.GetKeyDown(KeyCode.P))
            {
                game.EditShowPhoto();
            }
            return;
        }
        if (alt)
            return;
        if (Input.GetKeyDown(KeyCode.R))
            Randomize();
        else if (Input.GetKeyDown(KeyCode.M))
            game.EditMirror();
        else if (Input.GetKeyDown(KeyCode.Tab))
            NextTab(shift ? -1 : 1);
        else if (Input.GetKeyDown(KeyCode.PageDown))
            PageGrid(1);
        else if (Input.GetKeyDown(KeyCode.PageUp))
            PageGrid(-1);
        Nudge(game);
    }

    // one step per press, then repeated while the key is held, while the move panel is open
    private void Nudge(GameScene game)
    {
        if (game.ob_Move is not { IsOpen: true } panel)
        {
            _repeatKey = KeyCode.None;
            return;
        }
        var now = Time.UnscaledTime;
        foreach (var (key, direction) in Arrows)
        {
            if (Input.GetKeyDown(key))
            {
                _repeatKey = key;
                _repeatAt = now + RepeatDelay;
                panel.Step(direction);
                return;
            }
        }
        if (_repeatKey == KeyCode.None)
            return;
        if (!Input.GetKey(_repeatKey))
        {
            _repeatKey = KeyCode.None;
            return;
        }
        if (now < _repeatAt)
            return;
        _repeatAt = now + RepeatInterval;
        foreach (var (key, direction) in Arrows)
        {
            if (key == _repeatKey)
                panel.Step(direction);
        }
    }

    private static bool TextFieldFocused() =>
        Runtime.Require().UI.Events.CurrentSelected is { IsDestroyed: false } selected
        && selected.GetComponent<InputField>() is { IsFocused: true };

    /// <summary>Opens the tab <paramref name="delta"/> places on, round the selected character's list.</summary>
    public void NextTab(int delta)
    {
        var game = mGameScene;
        if (game is null)
            return;
        var count = GameScene.EditCategoryNames(game.EditGender(game.leftRight)).Length;
        var next = ((game.mCategoryNum + delta) % count + count) % count;
        game.EditSelectTab(next);
        ShowTab(next);
    }

    /// <summary>Scrolls the tab bar so that tab <paramref name="index"/> is in view.</summary>
    private void ShowTab(int index)
    {
        var scroll = mGameScene?.mScroll_Category;
        var holder = mGameScene?.mCategory;
        if (scroll?.Content is not { } content || holder is null || index >= holder.ChildCount)
            return;
        var view = scroll.Viewport.Rect.Width;
        var width = content.Rect.Width;
        if (width <= view)
            return;
        var tab = (RectTransform)holder.GetChild(index);
        var left = tab.AnchoredPosition.X;
        var right = left + tab.Rect.Width;
        var offset = scroll.HorizontalNormalizedPosition * (width - view);
        if (left < offset)
            offset = left - 8;
        else if (right > offset + view)
            offset = right - view + 8;
        scroll.HorizontalNormalizedPosition = Math.Clamp(offset / (width - view), 0f, 1f);
    }

    /// <summary>Scrolls the item grid a page (the rows in view) down (1) or up (-1).</summary>
    public void PageGrid(int direction)
    {
        var grid = mGameScene?.mMyPageAdapter?.Grid;
        if (grid is null || grid.CellCount == 0 || grid.ScrollRect is not { } scroll)
            return;
        var rows = Math.Max(1, (int)(scroll.Viewport.Rect.Height / (grid.CellSize.Y + grid.Spacing.Y)));
        grid.ScrollToIndex(Math.Clamp(grid.FirstVisibleIndex + direction * rows * grid.Columns, 0, grid.CellCount - 1));
    }

    /// <summary>Shows the shortcut overlay, or closes it when it is shown.</summary>
    public void ToggleShortcuts()
    {
        var game = mGameScene;
        if (game is null || PopShortcuts is null)
            return;
        if (game.IsActiveLayer(PopShortcuts))
            PopShortcuts.EndLayer();
        else if (game.GetLayerCount() == 0)
            game.EditShow(PopShortcuts);
    }
}
