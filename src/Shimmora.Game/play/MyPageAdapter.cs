using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Data;

namespace Shimmora.Game.Play;

/// <summary>
/// The item grid of the selected category, on the object of a <see cref="RecyclingGridView"/> and its
/// <see cref="ScrollRect"/>. Only the cells in view exist; each is filled from a small model that is
/// made the first time a cell shows its index and kept until the next reset, so the icons, the chosen
/// mark and the video buttons come from the catalog only for what the player sees.
/// </summary>
public class MyPageAdapter : Component
{
    /// <summary>The models of the current list: its item count, and the models made so far by index.</summary>
    public LazyModelList? LazyData;

    /// <summary>On a reset or refresh, keep the content's end edge where it is instead of its start.</summary>
    public bool freezeContentEndEdgeOnCountChange;

    /// <summary>The category's item list.</summary>
    public List<ItemData.Item> mItemList = [];

    /// <summary>Whose catalog the list belongs to.</summary>
    public DataManager.Gender_Type mGenderType;

    /// <summary>Name of the chosen item.</summary>
    public string mChoiceItem = "";

    private RecyclingGridView? _grid;

    /// <summary>The platform grid this adapter fills.</summary>
    public RecyclingGridView? Grid => _grid ??= GetComponent<RecyclingGridView>();

    protected override void Start() => Init();

    /// <summary>Shows a new list: stores the chosen name, the gender and the list, drops every model
    /// and redraws the visible cells for <paramref name="index"/> items.</summary>
    public void ItemSetting(int index, DataManager.Gender_Type Gender_Type, List<ItemData.Item> ItemList, string choiceItem)
    {
        ArgumentNullException.ThrowIfNull(ItemList);
        var lazy = Init();
        mChoiceItem = choiceItem ?? "";
        mGenderType = Gender_Type;
        mItemList = ItemList;
        lazy.Reset(index);
        Refresh();
    }

    /// <summary>Moves the chosen mark: stores the chosen name, drops every model and refills every
    /// visible cell, which also takes away the video buttons of items unlocked meanwhile.</summary>
    public void ItemClick(int index, string choiceItem)
    {
        var lazy = Init();
        mChoiceItem = choiceItem ?? "";
        lazy.Reset(index);
        Refresh();
    }

    /// <summary>Scrolls the grid back to its first cell.</summary>
    public void ScrollToFirst() => Grid?.ScrollToIndex(0);

    /// <summary>Gives the grid the model count and refills its visible cells;
    /// <see cref="freezeContentEndEdgeOnCountChange"/> decides which edge stays put.</summary>
    public void Refresh()
    {
        var grid = Grid;
        if (grid is null || LazyData is null)
            return;
        grid.FreezeEndEdgeOnCountChange = freezeContentEndEdgeOnCountChange;
        grid.CellCount = LazyData.Count;
        grid.Refresh();
    }

    /// <summary>Makes the model of item <paramref name="index"/> of the current list.</summary>
    protected virtual MyGridItemModel_Mypage CreateRandomModel(int index)
    {
        var data = DataManager.Instance ?? throw new InvalidOperationException("The item grid needs the DataManager.");
        var entry = mItemList[index];
        var name = entry.mImage_name;
        return new MyGridItemModel_Mypage
        {
            video = !data.GetVideo(mGenderType, name),
            sp_Item = data.GetItem(mGenderType, name),
            // the cancel cell stands for "no item" and is never marked as chosen
            choice = string.Equals(name, mChoiceItem, StringComparison.Ordinal)
                && !string.Equals(name, DataManager.CancelItemName, StringComparison.Ordinal),
            isNew = entry.isNew,
            itemName = name,
        };
    }

    /// <summary>Fills the cell that shows item <paramref name="index"/> (called by the grid).</summary>
    private void UpdateCellViewsHolder(int index, GameObject cell)
    {
        if (LazyData is null)
            return;
        var holder = cell.GetComponent<MyGridItemViewsHolder_Mypage>();
        if (holder is null)
        {
            holder = cell.AddComponent<MyGridItemViewsHolder_Mypage>();
            holder.CollectViews();
        }
        var model = LazyData.GetOrCreate(index);
        if (holder.item is { } icon)
        {
            icon.Sprite = model.sp_Item;
            // no icon in the resources: show nothing rather than a blank square
            icon.Enabled = model.sp_Item is not null;
        }
        holder.new_icon?.GameObject.SetActive(model.isNew);
        holder.choice_Bg?.GameObject.SetActive(model.choice);
        holder.btn_video?.GameObject.SetActive(model.video);
        holder.SetItemName(model.itemName);
    }

    private LazyModelList Init()
    {
        if (LazyData is not null)
            return LazyData;
        LazyData = new LazyModelList(CreateRandomModel);
        var grid = Grid;
        if (grid is null)
        {
            Debug.LogError($"MyPageAdapter '{Name}' needs a RecyclingGridView on its object.");
            return LazyData;
        }
        grid.FillCell = UpdateCellViewsHolder;
        Refresh();
        return LazyData;
    }

    /// <summary>
    /// An item count with the models made so far, by index: a model is made by the maker the first
    /// time its index is asked for and kept until <see cref="Reset"/>.
    /// </summary>
    public sealed class LazyModelList
    {
        private readonly Func<int, MyGridItemModel_Mypage> _maker;
        private readonly List<MyGridItemModel_Mypage?> _models = [];

        public LazyModelList(Func<int, MyGridItemModel_Mypage> maker)
        {
            ArgumentNullException.ThrowIfNull(maker);
            _maker = maker;
        }

        public int Count => _models.Count;

        /// <summary>How many models were made since the last reset.</summary>
        public int CreatedCount { get; private set; }

        /// <summary>Drops every model; the list then holds <paramref name="count"/> unmade entries.</summary>
        public void Reset(int count)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(count);
            // refilled in place: a tab change makes no new list
            _models.Clear();
            for (var i = 0; i < count; i++)
                _models.Add(null);
            CreatedCount = 0;
        }

        public bool IsCreated(int index) => index >= 0 && index < _models.Count && _models[index] is not null;

        /// <summary>The model of <paramref name="index"/>, made now when it was not made yet.</summary>
        public MyGridItemModel_Mypage GetOrCreate(int index)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _models.Count);
            if (_models[index] is { } model)
                return model;
            model = _maker(index);
            _models[index] = model;
            CreatedCount++;
            return model;
        }
    }
}
