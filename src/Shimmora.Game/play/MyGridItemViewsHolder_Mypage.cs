using Shimmora.Engine.Core;
using Shimmora.Engine.Messaging;
using Shimmora.Engine.UI;
using Shimmora.Game.Foundation;

namespace Shimmora.Game.Play;

/// <summary>
/// The views of one grid cell, found under the cell's root by their paths, and the cell's two buttons:
/// a tap on the cell sends "mes_item_list" with its item name, a tap on the video button (which lies
/// over the cell's button, so a locked cell asks for the video) sends "mes_item_video".
/// </summary>
public sealed class MyGridItemViewsHolder_Mypage : Component
{
    public const string ChoicePath = "choice_Bg";
    public const string ItemPath = "item";
    public const string ItemButtonPath = "btn_item";
    public const string VideoButtonPath = "btn_video";
    public const string NewPath = "new_icon";

    /// <summary>The chosen mark.</summary>
    public Image? choice_Bg;

    /// <summary>The item's icon.</summary>
    public Image? item;

    /// <summary>The "new" badge of built-in items.</summary>
    public Image? new_icon;

    public Button? btn_item;

    public Button? btn_video;

    public string mItemName = "";

    private bool _collected;

    /// <summary>Finds the views and hooks the buttons; later calls do nothing.</summary>
    public void CollectViews()
    {
        if (_collected)
            return;
        _collected = true;
        choice_Bg = Find<Image>(ChoicePath);
        item = Find<Image>(ItemPath);
        new_icon = Find<Image>(NewPath);
        btn_item = Find<Button>(ItemButtonPath);
        btn_video = Find<Button>(VideoButtonPath);
        btn_item?.OnClick.AddListener(OnClick_item);
        btn_video?.OnClick.AddListener(OnClick_video);
    }

    public void SetItemName(string name) => mItemName = name ?? "";

    public string GetItemName() => mItemName;

    public void OnClick_item() => MessageDispatcher.SendMessage(Strings.MESSAGE_ITEM_LIST, mItemName);

    public void OnClick_video() => MessageDispatcher.SendMessage(Strings.MESSAGE_ITEM_VIDEO, mItemName);

    private T? Find<T>(string path) where T : class
    {
        var view = Transform.Find(path)?.GameObject.GetComponent<T>();
        if (view is null)
            Debug.LogError($"Grid cell '{Name}' has no {typeof(T).Name} at \"{path}\".");
        return view;
    }
}
