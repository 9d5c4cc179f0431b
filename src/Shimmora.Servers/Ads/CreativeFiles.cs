using Microsoft.AspNetCore.Http;

namespace Shimmora.Servers.Ads;

/// <summary>
/// The creative files of one folder under <see cref="AdProtocol.CreativesPath"/>: GET and HEAD of a file name
/// of that folder, with its content type and length. Anything else (another method, a sub-path, a hidden or
/// missing file, a type it does not know) is left to the route table, which answers 404.
/// </summary>
internal sealed class CreativeFiles
{
    private const string Prefix = AdProtocol.CreativesPath + "/";

    private static readonly Dictionary<string, string> ContentTypes = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".gif"] = "image/gif",
        [".webp"] = "image/webp",
        // the folder's own list of what it holds
        [".json"] = "application/json",
    };

    private readonly string _folder;

    public CreativeFiles(string folder) => _folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));

    /// <summary>The file the request asks for when it is one to serve, with its content type; null otherwise.</summary>
    public (FileInfo File, string ContentType)? Find(HttpRequest request)
    {
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
            return null;
        var path = request.Path.Value;
        if (path is null || !path.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase))
            return null;
        var name = path[Prefix.Length..];
        // one name of this folder: no sub-path, no "..", no hidden file (an encoded "/" stays "%2F" in the path,
        // so it is a name's character here, and the folder check below still holds)
        if (name.Length == 0 || name[0] == '.' || name.AsSpan().IndexOfAny(['/', '\\', '\0']) >= 0)
            return null;
        if (!ContentTypes.TryGetValue(Path.GetExtension(name), out var contentType))
            return null;
        var file = new FileInfo(Path.Combine(_folder, name));
        if (!string.Equals(file.DirectoryName, _folder, StringComparison.Ordinal) || !file.Exists)
            return null;
        return (file, contentType);
    }

    public static Task ServeAsync(HttpContext context, FileInfo file, string contentType)
    {
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = contentType;
        response.ContentLength = file.Length;
        return HttpMethods.IsHead(context.Request.Method)
            ? Task.CompletedTask
            : response.SendFileAsync(file.FullName, 0, file.Length, context.RequestAborted);
    }
}
