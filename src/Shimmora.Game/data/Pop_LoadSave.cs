using System.Collections;
using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Foundation;
using Shimmora.Game.Photo;
using Shimmora.Game.Play;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Data;

/// <summary>
/// The saved-style dialog: a scrolling list of slot cells, newest first, with the save and new-character
/// buttons. Saving and deleting rebuild the list; loading closes the dialog and rebuilds the stage.
/// </summary>
public class Pop_LoadSave : DialogLayer
{
    /// <summary>Size of a slot picture in its PNG and of the sprite cut from it.</summary>
    public const int PictureSize = 260;

    public GameScene? mGameScene;
    public ScreenShot? mScreenShot;

    /// <summary>The slot list: the first child is not a slot, every further child is a slot cell.</summary>
    public Transform? mContent;

    public Text? Text_New;
    public Text? Text_Save;

    // the slot pictures of the last refresh, released when the next one replaces them
    private readonly List<Texture2D> _pictures = [];

    // a refresh that the dialog's closing cut short is run again when it opens
    private bool _refreshPending;
    private bool _started;

    /// <summary>The number of slot cells, which is also the number of slots that fit.</summary>
    public int SlotCapacity => mContent is null ? 0 : Math.Max(0, mContent.ChildCount - 1);

    protected override void Start()
    {
        SetText(Text_New, Strings.TEXT_MENT_12);
        SetText(Text_Save, Strings.TEXT_MENT_13);
        // the capture component is placed after this dialog in the scene; by now it is there
        mScreenShot ??= ScreenShot.Instance;
        _started = true;
        Setting(0, false);
    }

    public override void StartLayer()
    {
        base.StartLayer();
        // Start has not run yet on the first opening; it builds the list itself
        if (_refreshPending && _started)
            Setting(0, false);
    }

    protected override void OnDisable()
    {
        // closing stops the refresh routine; the overlay it would have hidden must not stay up
        if (_refreshPending)
            mGameScene?.LodingPop(false);
    }

    /// <summary>Bound to the dialog's buttons, told apart by name.</summary>
    public void OnClick(GameObject _btn)
    {
        ArgumentNullException.ThrowIfNull(_btn);
        switch (_btn.Name)
        {
            case "btn_save":
                Save();
                break;
            case "btn_new":
                EndLayer();
                mGameScene?.NewCharPop();
                break;
            case "btn_x":
                EndLayer();
                break;
        }
    }

    private void Save()
    {
        var data = DataManager.Instance;
        if (data is null)
            return;
        if (data.SaveCount() >= SlotCapacity)
        {
            Toast(Strings.TEXT_MENT_37);
            return;
        }
        var shot = mScreenShot ?? ScreenShot.Instance;
        if (shot is not null && shot.mCapture)
        {
            // the running capture would drop this slot's picture and put the picture list out of step
            Toast(Strings.TEXT_SAVE_BUSY);
            return;
        }

        mGameScene?.LodingPop(true);
        if (!data.SaveStyleInit())
        {
            mGameScene?.LodingPop(false);
            Toast(Strings.TEXT_SAVE_BUSY);
            return;
        }
        Setting(2, false);
    }

    public void DataLoadNotice(int SaveIndex) => mGameScene?.NoticePopup(T(Strings.TEXT_MENT_38), SaveIndex, PopNotice.TypeLoad);

    public void DataRemoveNotice(int RemoveIndex) => mGameScene?.NoticePopup(T(Strings.TEXT_MENT_39), RemoveIndex, PopNotice.TypeDelete);

    /// <summary>The notice's yes for a load: the dialog closes and the stage is rebuilt from the slot.</summary>
    public void DataLoad(int SaveIndex)
    {
        EndLayer();
        if (DataManager.Instance?.SaveData_Load(SaveIndex) == true)
            mGameScene?.GameInit(true);
    }

    /// <summary>The notice's yes for a delete: the slot leaves all five lists and the list is rebuilt.</summary>
    public void DataRemove(int RemoveIndex)
    {
        var data = DataManager.Instance;
        if (data is null)
            return;
        data.PlayModeRemove(RemoveIndex);
        data.RastCharRemove(RemoveIndex);
        data.PlayBGRemove(RemoveIndex);
        data.Image_Remove(RemoveIndex);
        data.Character_Remove(RemoveIndex);
        Setting(0.1f, true);
    }

    /// <summary>Starts the list refresh.</summary>
    public void Setting(float delay, bool remove)
    {
        _refreshPending = true;
        StartCoroutine(LoadSetting(delay, remove));
    }

    /// <summary>
    /// The list refresh: after <paramref name="delay"/> seconds every cell shows its slot or is emptied;
    /// a slot that cannot be read is shown as damaged and the others still load. Then the toast of a
    /// removal, or of a save (a delay above 0), and the loading overlay goes.
    /// </summary>
    public IEnumerator LoadSetting(float delay, bool remove)
    {
        _refreshPending = true;
        yield return new WaitForSeconds(delay);

        var data = DataManager.Instance;
        if (data is not null && mContent is not null)
        {
            data.AlignSlotLists();
            var old = _pictures.ToArray();
            _pictures.Clear();
            for (var i = 1; i < mContent.ChildCount; i++)
            {
                var cell = mContent.GetChild(i).GameObject.GetComponent<preLoad>();
                if (cell is null)
                    continue;
                if (data.SaveCount() < i)
                {
                    cell.Reset();
                    continue;
                }
                ShowSlot(data, cell, i - 1);
            }
            foreach (var texture in old)
                Destroy(texture);
        }

        yield return new WaitForEndOfFrame();
        _refreshPending = false;
        if (remove)
        {
            Toast(Strings.TEXT_MENT_40);
        }
        else
        {
            if (delay > 0)
                Toast(Strings.TEXT_MENT_18);
            mGameScene?.LodingPop(false);
        }
    }

    private void ShowSlot(DataManager data, preLoad cell, int index)
    {
        var picture = DecodePicture(data.Image_Load(index), out var pictureProblem);
        var readable = data.SlotReadable(index, out var recordProblem);
        if (picture is not null && readable)
        {
            cell.LoadFolderSetting(index, picture, GameObject);
            return;
        }
        var problems = string.Join("; ", new[] { pictureProblem, recordProblem }.Where(p => p.Length > 0));
        Debug.LogError($"[Pop_LoadSave] Saved slot {index} is damaged: {problems}. It is shown as damaged and can be deleted.");
        cell.DamagedSetting(index, picture, readable, GameObject);
    }

    // the slot's Base64 PNG as a sprite of its 260 × 260 corner, or null with the reason
    private Sprite? DecodePicture(string base64, out string problem)
    {
        problem = "";
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            problem = "its picture is not Base64 text";
            return null;
        }
        var texture = new Texture2D(PictureSize, PictureSize, TextureFormat.RGB24) { Name = "save_slot" };
        if (bytes.Length == 0 || !texture.LoadImage(bytes))
        {
            problem = bytes.Length == 0 ? "it has no picture" : "its picture is not a readable PNG";
            Destroy(texture);
            return null;
        }
        if (texture.Width < PictureSize || texture.Height < PictureSize)
        {
            problem = $"its picture is {texture.Width} × {texture.Height}, smaller than {PictureSize} × {PictureSize}";
            Destroy(texture);
            return null;
        }
        _pictures.Add(texture);
        return Sprite.Create(texture, new Rect(0, 0, PictureSize, PictureSize), new Vector2(0.5f, 0.5f));
    }

    private void Toast(string[] text) => mGameScene?.TostMes(T(text));

    private static string T(string[] pair) => pair[BaseScene.LANGUAGE_TYPE];
}
