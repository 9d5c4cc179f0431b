using System.Collections;
using System.Text;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Net;

namespace Shimmora.Game.Ads.Promo;

public sealed partial class QelvoADLib
{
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
    /// could leave the cache folder, or that the file system refuses, is not cached at all.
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

        var request = WebRequest.Get(imageUrl ?? "");
        try
        {
            yield return request.SendWebRequest();
            var status = request.GetResponseHeader("STATUS");
            var ok = status is not null && status.Contains("200", StringComparison.Ordinal);
            if (!ok)
                Debug.Log("STATUS=" + status);
            if (ok && request.Error is null && request.ResponseHeaders.Count > 0 && IsImage(request.Bytes))
                WriteCacheFile(path, request.Bytes!);
        }
        finally
        {
            request.Dispose();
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
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32) { Name = fileName };
        if (!texture.LoadImage(bytes))
        {
            Debug.LogWarning("[CACHE] " + fileName + " is not a readable image");
            return null;
        }
        return texture;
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
    /// Whether downloaded bytes are an image the ad library can show: a PNG or JPEG that decodes whole,
    /// or a GIF with a sound header (GIFs are decoded frame by frame when shown).
    /// </summary>
    internal static bool IsImage(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0)
            return false;
        if (IsGifHeader(bytes))
            return true;
        // the texture is thrown away: this only proves that the bytes decode
        return new Texture2D(2, 2).LoadImage(bytes);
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

    /// <summary>
    /// Writes a downloaded image under a temporary name and renames it into place, so that a crash never
    /// leaves a cut-off file under the image's name (the cache would keep it for good).
    /// </summary>
    private static void WriteCacheFile(string path, byte[] bytes)
    {
        var folder = Path.GetDirectoryName(path)!;
        var temp = Path.Combine(folder, "." + Guid.NewGuid().ToString("N") + ".part");
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[CACHE] " + Path.GetFileName(path) + " could not be written: " + e.Message);
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // a stray temporary file has a name no address can ask for
            }
        }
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
