using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Shimmora;

/// <summary>
/// Compiles the engine's and the game's methods on a worker while the window opens and the logo shows.
/// The start's frames run hundreds of methods for the first time (the first scene, the ad list reply,
/// the logo, the game scene); compiled ahead, they cost those frames nothing.
/// </summary>
internal static class CodeWarmUp
{
    private const BindingFlags All = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
        | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Starts compiling on a worker: <paramref name="first"/> (with their nested types) before
    /// anything else, since the first frames need them while the window is still opening; then the
    /// assemblies, in the order given.</summary>
    public static Task Begin(IReadOnlyList<Type> first, params Assembly[] assemblies) => Task.WhenAll(Task.Run(WarmHttpAsync), Task.Run(() =>
    {
        // the image codec's native library loads on its first picture, which the first scene needs
        var png = Shimmora.Engine.Assets.ImageCodec.EncodePng([default], 1, 1, opaque: false);
        _ = Shimmora.Engine.Assets.ImageCodec.Decode(png);
        // so do the cipher library of the secure store and the date parsing of the ad list's notice dates,
        // which the logo's first frame needs
        using (var aes = System.Security.Cryptography.Aes.Create())
        {
            aes.Key = new byte[16];
            _ = aes.EncryptCbc(new byte[16], new byte[16]);
        }
        _ = DateTime.TryParseExact("2026-01-02 03:04:05", "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
        _ = DateTime.TryParse("2026-01-02 03:04:05", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
        foreach (var type in first)
            CompileType(type, nested: true);
        // the reply readers' first document is parsed here too: the JSON reader is the framework's own code
        using (System.Text.Json.JsonDocument.Parse("{\"data\":{\"list\":[{\"n\":1,\"s\":\"a\"}]}}"))
        {
        }
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = [.. e.Types.OfType<Type>()];
            }
            foreach (var type in types)
                CompileType(type, nested: false);
        }
    }));

    /// <summary>One request over loopback to a listener of its own, answered at once: the first request of the
    /// ad library, sent in the first scene's first frame, then finds the HTTP client's connection, header and
    /// reply code loaded and compiled. Best effort: a warm-up that fails leaves that to the first request.</summary>
    private static async Task WarmHttpAsync()
    {
        try
        {
            using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            listener.Start(1);
            var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            var answering = AnswerOnceAsync(listener, timeout.Token);
            using var handler = new System.Net.Http.SocketsHttpHandler { UseCookies = false, AutomaticDecompression = System.Net.DecompressionMethods.All };
            using var client = new System.Net.Http.HttpClient(handler);
            using var request = new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Post, new Uri($"http://127.0.0.1:{port}/"))
            {
                Content = new System.Net.Http.ByteArrayContent("a=1"u8.ToArray()),
            };
            using var response = await client.SendAsync(request, System.Net.Http.HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            _ = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            await answering.ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or System.Net.Http.HttpRequestException or OperationCanceledException)
        {
            // the game's first request pays for it, as ever
        }
    }

    private static async Task AnswerOnceAsync(System.Net.Sockets.TcpListener listener, CancellationToken cancel)
    {
        using var connection = await listener.AcceptTcpClientAsync(cancel).ConfigureAwait(false);
        var stream = connection.GetStream();
        var buffer = new byte[4096];
        var read = 0;
        // the request's headers and its 3-byte body
        while (read < buffer.Length && !buffer.AsSpan(0, read).EndsWith("\r\n\r\na=1"u8))
        {
            var n = await stream.ReadAsync(buffer.AsMemory(read), cancel).ConfigureAwait(false);
            if (n == 0)
                return;
            read += n;
        }
        await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}"u8.ToArray(), cancel).ConfigureAwait(false);
    }

    private static void CompileType(Type type, bool nested)
    {
        if (type.ContainsGenericParameters)
            return;
        foreach (var method in type.GetMethods(All))
            Compile(method);
        foreach (var constructor in type.GetConstructors(All))
            Compile(constructor);
        if (nested)
        {
            foreach (var inner in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
                CompileType(inner, nested: true);
        }
    }

    private static void Compile(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null)
            return;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException
            or BadImageFormatException or MissingMethodException)
        {
            // compiled when first called, as ever
        }
    }
}
