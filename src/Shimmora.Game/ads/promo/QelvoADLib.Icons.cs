using System.Collections;
using System.Numerics;
using System.Text;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;

namespace Shimmora.Game.Ads.Promo;

/// <summary>The icon bar, the exit popup with its icon list, and ending the app.</summary>
public sealed partial class QelvoADLib
{
    /// <summary>Shows the icon bar, filling its first page when it is still empty.</summary>
    public void ShowADMainIcon()
    {
        if (GetAdFree() || !isInitSuccess || mMainIcon is null || mMainIconParent is null)
            return;
        mMainIconParent.AnchoredPosition = Vector2.Zero;
        if (mMainIconParent.ChildCount == 0)
        {
            iconItemsType = ADType.main;
            StartCoroutine(UpdateIconADList(mMainAdInfoArr, mMainIconParent));
        }
        mMainIcon.SetActive(true);
        if (mMainIconImage[0]?.RectTransform is { } box)
            box.AnchoredPosition = new Vector2(box.AnchoredPosition.X, 0);
    }

    public void HideADMainIcon() => mMainIcon?.SetActive(false);

    /// <summary>
    /// Builds one page of icons into <paramref name="parent"/>: from the icons it already holds up to the
    /// next multiple of the page size, one icon per frame, reported to the server in one request.
    /// </summary>
    public IEnumerator UpdateIconADList(List<ADInfo> adInfo, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var start = parent.ChildCount;
        if (adInfo is null || start >= adInfo.Count || mIconADTemplate is null)
            yield break;
        if (mDebugLog)
            Debug.Log("UpdateIconADList");
        isLodingList = true;
        var type = iconItemsType;
        var ids = new StringBuilder();
        try
        {
            for (var i = start; i < adInfo.Count && (i == start || i % addListCnt != 0); i++)
            {
                var entry = adInfo[i];
                AddIcon(entry, parent, type);
                FetchIconAhead(adInfo, type);
                ids.Append(entry.appId).Append(',');
                yield return null;
            }
        }
        finally
        {
            // a page cut short (its list went away) must not lock the scroll handler for the run
            isLodingList = false;
        }
        StartCoroutine(SetADStatistics(ids.ToString(), type.ToString(), "View"));
    }

    /// <summary>
    /// The scroll handler of the icon lists, with the list's normalised position: at the end of the list
    /// filled last, one more page. Ignored while a page is being built.
    /// </summary>
    public void UpdateIconADList(Vector2 position)
    {
        if (isLodingList)
            return;
        if (iconItemsType == ADType.end)
        {
            if (mOrientation == Orientation.Landscape && position.X >= 1 && mEndLandParent is not null)
                StartCoroutine(UpdateIconADList(mEndAdInfoArr, mEndLandParent));
            else if (mOrientation == Orientation.Portrait && position.Y <= 0 && mEndPortParent is not null)
                StartCoroutine(UpdateIconADList(mEndAdInfoArr, mEndPortParent));
        }
        else if (iconItemsType == ADType.main && position.X >= 1 && mMainIconParent is not null)
        {
            StartCoroutine(UpdateIconADList(mMainAdInfoArr, mMainIconParent));
        }
    }

    /// <summary>Opens the exit popup with its cancel and end buttons, or closes it when it is open.</summary>
    public void ShowADEnd() => OpenEnd(otherAppFlag: false);

    /// <summary>Opens the exit popup with a close button in place of the exit buttons.</summary>
    public void ShowADOtherApps() => OpenEnd(otherAppFlag: true);

    /// <summary>Hides the exit popup of the current orientation at once.</summary>
    public void CloseADEnd() => EndPopup?.SetActive(false);

    /// <summary>Ends the app: the host stops after this frame, flushing the stores on its way out.</summary>
    public void Quit()
    {
        Debug.Log("[AD] Quit");
        Application.Quit();
    }

    /// <summary>Shows the exit buttons (cancel, end) or the other-apps button (close) of an exit popup.</summary>
    public static void EndAdBtnView(GameObject? adObj, bool otherAppFlag)
    {
        if (adObj is null || adObj.Transform.ChildCount < 2)
            return;
        var box = adObj.Transform.GetChild(1);
        if (box.ChildCount < 4)
            return;
        box.GetChild(2).GameObject.SetActive(!otherAppFlag);
        box.GetChild(3).GameObject.SetActive(otherAppFlag);
    }

    private GameObject? EndPopup => mEnd[(int)mOrientation];

    private Transform? EndParent => mOrientation == Orientation.Landscape ? mEndLandParent : mEndPortParent;

    private void OpenEnd(bool otherAppFlag)
    {
        EndAdBtnView(EndPopup, otherAppFlag);
        StartCoroutine(EndRoutine());
    }

    private IEnumerator EndRoutine()
    {
        if (GetAdFree())
        {
            Quit();
            yield break;
        }
        var popup = EndPopup;
        if (!isInitSuccess || popup is null)
            yield break;
        if (popup.ActiveSelf)
        {
            CloseADEnd();
            yield break;
        }
        if (mEndAdInfoArr.Count == 0)
            yield break;

        var first = mEndAdInfoArr[0];
        if (mEndGraphicImage[(int)mOrientation] is { } graphic)
        {
            graphic.Texture = null;
            graphic.Texture = GetTexture(GetImageFileName(first.appGraphicImageUrl));
            if (graphic.GetComponent<Button>() is { } button)
                AddListener(button, first, ADType.end);
        }

        iconItemsType = ADType.end;
        if (EndParent is { ChildCount: 0 } parent)
            yield return UpdateIconADList(mEndAdInfoArr, parent);
        popup.SetActive(true);
    }

    private void AddIcon(ADInfo entry, Transform parent, ADType type)
    {
        var icon = EngineObject.Instantiate(mIconADTemplate!, parent);
        icon.Name = entry.appId;
        if (icon.Transform.ChildCount > 0)
        {
            var image = icon.Transform.GetChild(0);
            // icons are always stills
            if (image.GetComponent<RawImage>() is { } raw)
                raw.Texture = GetTexture(GetImageFileName(entry.appImageUrl));
            if (image.ChildCount > 0)
            {
                var badge = image.GetChild(0).GameObject;
                // the icon's badge is the popups' pre-registration badge of the brand and language
                if (badge.GetComponent<Image>() is { Sprite: null } badgeImage)
                    badgeImage.Sprite = mFrontImage[1]?.Sprite;
                badge.SetActive(entry.appReservation);
            }
        }
        if (icon.Transform.ChildCount > 1 && icon.Transform.GetChild(1).GetComponent<Text>() is { } name)
            name.Value = entry.appName;
        if (icon.GetComponent<Button>() is { } button)
            AddListener(button, entry, type);
        if (icon.RectTransform is { } rt)
        {
            rt.AnchoredPosition = Vector2.Zero;
            rt.LocalScale = Vector3.One;
        }
    }

    private void FetchIconAhead(List<ADInfo> list, ADType type)
    {
        ref var next = ref mCachingImgNos[(int)type];
        if (next < list.Count - 1)
            next++;
        CachingImg(list, next, false);
    }
}
