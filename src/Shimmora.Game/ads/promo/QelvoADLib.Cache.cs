using System.Collections;
using System.Text;
using QelvoSDK;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Net;

namespace Shimmora.Game.Ads.Promo;

public sealed partial class QelvoADLib
{
    /// <summary>Image fetches running at once; the others wait their turn.</summary>
    public const int mMaxImageFetches = 4;

    /// <summary>The largest advertising image taken, counted after any transfer compression.</summary>
    public const int mMaxImageBytes = 8 * 1024 * 1024;

    /// <summary>The most pixels an advertising image may have: a creative is some 0.7 Mpx.</summary>
    public const long mMaxImagePixels = 4L * 1024 * 1024;

    /// <summary>Real seconds one image fetch may take in all.</summary>
    public int mImageTimeoutSeconds = 30;

    private readonly List<WebRequest> _imageFetches = [];

    private static readonly char[] RefusedNameChars =
        [.. Path.GetInvalidFileNameChars().Union(['/', '\\']).Order()];

    /// <summary>The image cache folder, ending in "/"; a cached image is this + its file name.</summary>
    public string cachePath => Application.TemporaryCachePath + "/";

    /// <summary>Folder of the built-in brand sprites, e.g. "QelvoAD/_ORBAN/".</summary>
    public string domainResPath => "QelvoAD/" + mBrand + "/";

    /// <summary>The cache file name of an image address: everything after its last "/", query included.</summary>
    public static string GetImageFileName(string? imageUrl) =>
        imageUrl is null ? "" : imageUrl[(imageUrl.LastIndexOf('/') + 1)..];

    /// <summary>
    /// Fetches ahead the image of entry <paramref name="dataNo"/> (its large graphic with
    /// <paramref name="graphicImgFlag"/>); only addresses of more than four "/"-separated parts are fetched.
    /// </summary>
    public void CachingImg(List<ADInfo> arrData, int dataNo, bool graphicImgFlag)
    {
        if (arrData is null || arrData.Count == 0 || (uint)dataNo >= (uint)arrData.Count)
            return;
        var entry = arrData[dataNo];
        if (mDebugLog)
            Debug.Log(dataNo + " / " + entry);
        var url = graphicImgFlag ? entry.appGraphicImageUrl : entry.appImageUrl;
        var parts = (url ?? "").Split('/');
        if (parts.Length > 4)
            StartCoroutine(_CachingImg(url!, parts[^1]));
    }

    /// <summary>
    /// Makes sure one image is in the cache. A file already there is never fetched again. The reply is
    /// written only when it came with status 200 and no error and is a readable image; a file name that
    /// could leave the cache folder, or that the file system refuses, is not cached at all. A server is
    /// trusted with little: at most <see cref="mMaxImageFetches"/> fetches run at once, each goes straight
    /// to a file of the cache folder, is cut off past <see cref="mMaxImageBytes"/> (after decompression)
    /// or <see cref="mImageTimeoutSeconds"/>, and only then is it decoded, one at a time.
    /// </summary>
    public IEnumerator _CachingImg(string imageUrl, string fileName)
    {
        if (!IsSafeCacheName(fileName))
        {
            Debug.LogWarning("[CACHE] not cached, unusable file name \"" + Printable(fileName) + "\"");
            yield break;
        }
        var path = cachePath + fileName;
        if (File.Exists(path))
            yield break;
        while (ImageFetchesRunning() >= mMaxImageFetches)
            yield return null;
        // the same image may have come in while this fetch waited its turn
        if (File.Exists(path))
            yield break;

        var folder = Path.GetDirectoryName(path)!;
        var temp = Path.Combine(folder, "." + Guid.NewGuid().ToString("N") + ".part");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[CACHE] " + fileName + " could not be written: " + e.Message);
            yield break;
        }
        var request = WebRequest.GetToFile(imageUrl ?? "", temp);
        request.MaxResponseBytes = mMaxImageBytes;
        request.TimeoutSeconds = mImageTimeoutSeconds;
        _imageFetches.Add(request);
        try
        {
            yield return request.SendWebRequest();
            var status = request.GetResponseHeader("STATUS");
            var ok = status is not null && status.Contains("200", StringComparison.Ordinal);
            if (!ok)
                Debug.Log("STATUS=" + status);
            // a status other than 200 is its own error text, already logged
            if (request.Error is { } error && error != status)
                Debug.Log("[CACHE] " + fileName + " not cached: " + error);
            else if (ok && request.ResponseHeaders.Count > 0)
                KeepIfImage(temp, path);
        }
        finally
        {
            _imageFetches.Remove(request);
            request.Dispose();
            TryDelete(temp);
        }
    }

    /// <summary>Fetches still running; one whose routine was stopped counts until its request ends.</summary>
    private int ImageFetchesRunning()
    {
        _imageFetches.RemoveAll(r => r.IsDone);
        return _imageFetches.Count;
    }

    /// <summary>Renames a downloaded file into the cache when it is an image the library can show.</summary>
    private static void KeepIfImage(string downloaded, string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(downloaded);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[CACHE] " + Path.GetFileName(path) + " could not be read back: " + e.Message);
            return;
        }
        if (!IsImage(bytes))
        {
            Debug.Log("[CACHE] " + Path.GetFileName(path) + " not cached: not a usable image");
            return;
        }
        try
        {
            // NOTE: the temporary name keeps a cut-off download from ever sitting under the image's name
            File.Move(downloaded, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[CACHE] " + Path.GetFileName(path) + " could not be written: " + e.Message);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a stray temporary file has a name no address can ask for
        }
    }

    /// <summary>
    /// A new texture holding the decoded cached image <paramref name="fileName"/> (PNG or JPEG); null
    /// when the file is not in the cache or is no readable image.
    /// </summary>
    public Texture2D? GetTexture(string fileName)
    {
        if (!IsSafeCacheName(fileName))
        {
            Debug.LogWarning("[CACHE] unusable file name \"" + Printable(fileName) + "\"");
            return null;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(cachePath + fileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[CACHE] " + fileName + " is not in the cache");
            return null;
        }
        if (TakeDecodedAhead(fileName, bytes) is { } ahead)
            return ahead;
        if (ImageCodec.Decode(bytes) is not { } decoded)
        {
            Debug.LogWarning("[CACHE] " + fileName + " is not a readable image; removed so it can be fetched again");
            TryDelete(cachePath + fileName);
            return null;
        }
        return CachedTexture(fileName, bytes, decoded);
    }

    // the file's bytes, far smaller than its pixels, stay with the texture: its pixels are let go once the
    // GPU has them and decoded again should anything read them, whatever became of the cached file
    private static Texture2D CachedTexture(string fileName, byte[] bytes, DecodedImage decoded) =>
        Texture2D.FromFile(fileName, decoded.Width, decoded.Height, () => ImageCodec.Decode(bytes), decoded);

    private (string File, Task<(byte[] Bytes, Texture2D Texture)?> Work)? _decodedAhead;

    /// <summary>
    /// Reads and decodes the notice's cached image on a worker and has it put on the GPU ahead, so that
    /// the frame that shows the notice does neither. <see cref="GetTexture"/> takes it only when the file
    /// still holds the same bytes and the decoding has finished; otherwise it decodes as ever.
    /// Completes with the picture decoded, or null.
    /// </summary>
    public Task<Texture2D?> DecodeNoticeAhead()
    {
        // only a notice that the game screen will show: none for a player without ads or outside its dates
        if (!isInitSuccess || !mAppInfo.appNotice || GetAdFree() || isClosedADFront || NoticeWindow() != true)
            return Task.FromResult<Texture2D?>(null);
        var file = GetImageFileName(mAppInfo.appNoticeImageUrl);
        if (!IsSafeCacheName(file))
            return Task.FromResult<Texture2D?>(null);
        var path = cachePath + file;
        var uploads = Runtime.Require().UI.Uploads;
        var work = Task.Run<(byte[] Bytes, Texture2D Texture)?>(() =>
        {
            try
            {
                var bytes = File.ReadAllBytes(path);
                if (ImageCodec.Decode(bytes) is not { } decoded)
                    return null;
                var texture = CachedTexture(file, bytes, decoded);
                uploads.Enqueue([texture]);
                return (bytes, texture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        });
        _decodedAhead = (file, work);
        return work.ContinueWith(t => t.Result?.Texture, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }


    private Texture2D? TakeDecodedAhead(string fileName, byte[] bytes)
    {
        if (_decodedAhead is not { } ahead || ahead.File != fileName || !ahead.Work.IsCompletedSuccessfully)
            return null;
        _decodedAhead = null;
        return ahead.Work.Result is { } done && done.Bytes.AsSpan().SequenceEqual(bytes) ? done.Texture : null;
    }

    /// <summary>
    /// A file name taken from a server's address may be joined to the cache folder only when it is one
    /// plain name: not empty, not "." or "..", no path separator, no control character and nothing the
    /// file system refuses.
    /// </summary>
    internal static bool IsSafeCacheName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == "..")
            return false;
        foreach (var c in name)
        {
            if (char.IsControl(c) || Array.BinarySearch(RefusedNameChars, c) >= 0)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Whether downloaded bytes are an image the ad library can show: a PNG or JPEG of at most
    /// <see cref="mMaxImagePixels"/> that decodes whole, or a GIF of a screen that size whose first image
    /// decodes (the rest is decoded frame by frame when shown).
    /// </summary>
    internal static bool IsImage(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0)
            return false;
        if (IsGifHeader(bytes))
            return IsShowableGif(bytes);
        // the size is read from the header first, so a small file claiming a huge picture costs nothing
        if (ImageCodec.ReadSize(bytes) is not { } size || (long)size.Width * size.Height > mMaxImagePixels)
            return false;
        // the pixels are thrown away: this only proves that the bytes decode
        return ImageCodec.Decode(bytes) is not null;
    }

    /// <summary>A GIF of at most <see cref="mMaxImagePixels"/> whose first image decodes.</summary>
    private static bool IsShowableGif(byte[] bytes)
    {
        if (!IsGifHeader(bytes))
            return false;
        var width = bytes[6] | (bytes[7] << 8);
        var height = bytes[8] | (bytes[9] << 8);
        if ((long)width * height > mMaxImagePixels)
            return false;
        using var decoder = new AdGifDecoder();
        using var stream = new MemoryStream(bytes, writable: false);
        if (decoder.Read(stream) != (int)AdGifDecoder.Status.StatusOk)
            return false;
        decoder.ReadNextFrame(false);
        return decoder.GetCurrentFrame() is not null;
    }

    private static bool IsGifHeader(ReadOnlySpan<byte> bytes)
    {
        // signature and logical screen descriptor
        if (bytes.Length < 13 || !(bytes.StartsWith("GIF89a"u8) || bytes.StartsWith("GIF87a"u8)))
            return false;
        var width = bytes[6] | (bytes[7] << 8);
        var height = bytes[8] | (bytes[9] << 8);
        return width > 0 && height > 0 && width <= ImageCodec.MaxDimension && height <= ImageCodec.MaxDimension;
    }

    /// <summary>A server's text made safe for one log line.</summary>
    private static string Printable(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var sb = new StringBuilder(Math.Min(text.Length, 120));
        foreach (var c in text.Length > 120 ? text[..120] : text)
            sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }
}
