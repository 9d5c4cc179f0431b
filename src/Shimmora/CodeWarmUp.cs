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
    public static Task Begin(IReadOnlyList<Type> first, params Assembly[] assemblies) => Task.WhenAll(Task.Run(Shimmora.Engine.Net.HttpWarmUp.RunAsync), Task.Run(() =>
    {
        // the image codec's native library loads on its first picture, which the first scene needs
        var png = Shimmora.Engine.Assets.ImageCodec.EncodePng([default], 1, 1, opaque: false);
        _ = Shimmora.Engine.Assets.ImageCodec.Decode(png);
        // so does the date parsing of the ad list's notice dates, which the logo's first frame needs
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
