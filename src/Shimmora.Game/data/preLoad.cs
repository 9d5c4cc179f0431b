using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Foundation;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Data;

/// <summary>
/// One cell of the saved-style list: the slot's picture with its load and delete buttons, or an empty
/// cell with neither. A damaged slot shows the damaged mark and keeps its delete button, so it can be
/// cleared away; its load button shows only when the style itself can still be read.
/// </summary>
public class preLoad : Component
{
    public GameObject? btn_load;
    public GameObject? btn_delete;

    /// <summary>The slot's picture.</summary>
    public Image? Image_char;

    /// <summary>The saved-style dialog's scene object.</summary>
    public GameObject? mLoadSave;

    /// <summary>The slot index shown.</summary>
    public int mIndex;

    /// <summary>The damaged mark, over the picture; set where the cell is built.</summary>
    public GameObject? Image_damaged;

    /// <summary>The load button's label.</summary>
    public Text? Text_load;

    protected override void Start()
    {
        LocalizedText.Set(Text_load, Strings.TEXT_SLOT_LOAD);
    }

    /// <summary>Shows slot <paramref name="index"/> with its picture and both buttons.</summary>
    public void LoadFolderSetting(int index, Sprite? sp, GameObject LoadSave)
    {
        mLoadSave = LoadSave;
        mIndex = index;
        SetPicture(sp);
        btn_load?.SetActive(true);
        btn_delete?.SetActive(true);
        Image_damaged?.SetActive(false);
    }

    /// <summary>
    /// Shows slot <paramref name="index"/> as damaged: its picture when there is one, the damaged mark,
    /// the delete button, and the load button only when <paramref name="loadable"/>.
    /// </summary>
    public void DamagedSetting(int index, Sprite? sp, bool loadable, GameObject LoadSave)
    {
        mLoadSave = LoadSave;
        mIndex = index;
        SetPicture(sp);
        btn_load?.SetActive(loadable);
        btn_delete?.SetActive(true);
        Image_damaged?.SetActive(true);
    }

    /// <summary>An empty cell: no picture, no buttons.</summary>
    public void Reset()
    {
        btn_load?.SetActive(false);
        btn_delete?.SetActive(false);
        Image_damaged?.SetActive(false);
        if (Image_char is not null)
        {
            Image_char.Sprite = null;
            Image_char.GameObject.SetActive(false);
        }
    }

    /// <summary>Bound to the cell's buttons: "btn_load" and "btn_delete" ask the dialog to confirm.</summary>
    public void OnClick(GameObject _btn)
    {
        ArgumentNullException.ThrowIfNull(_btn);
        var dialog = mLoadSave?.GetComponent<Pop_LoadSave>();
        if (dialog is null)
            return;
        if (_btn.Name == "btn_load")
            dialog.DataLoadNotice(mIndex);
        else if (_btn.Name == "btn_delete")
            dialog.DataRemoveNotice(mIndex);
    }

    private void SetPicture(Sprite? sp)
    {
        if (Image_char is null)
            return;
        Image_char.Sprite = sp;
        Image_char.GameObject.SetActive(sp is not null);
    }
}
