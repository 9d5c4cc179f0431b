using System.Collections.Concurrent;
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

    /// <summary>Starts compiling on workers: <paramref name="first"/> (with their nested types) before
    /// anything else, since the first frames need them while the window is still opening; then the
    /// assemblies, in the order given. Beside it, the first loads of the image codec and the date parsing.</summary>
    public static Task Begin(IReadOnlyList<Type> first, params Assembly[] assemblies) => Task.WhenAll(
        Task.Run(Shimmora.Engine.Net.HttpWarmUp.RunAsync),
        // apart from the compiling: the codec's library takes long to load, and the window's code is needed first
        Task.Run(PrepareLibraries),
        Task.Run(() => Compile(first, assemblies)));

    private static void PrepareLibraries()
    {
        // the image codec's native library loads on its first picture, which the first scene needs
        var png = Shimmora.Engine.Assets.ImageCodec.EncodePng([default], 1, 1, opaque: false);
        _ = Shimmora.Engine.Assets.ImageCodec.Decode(png);
        // so does the date parsing of the ad list's notice dates, which the logo's first frame needs
        _ = DateTime.TryParseExact("2026-01-02 03:04:05", "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
        _ = DateTime.TryParse("2026-01-02 03:04:05", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
    }

    private static void Compile(IReadOnlyList<Type> first, Assembly[] assemblies)
    {
        // a few workers, handed one type at a time in order: the first types are ready before they are needed,
        // with the generic code over value types that they call, a few calls deep
        Parallel.ForEach(Partitioner.Create(first, EnumerablePartitionerOptions.NoBuffering), FirstWorkers, type => CompileType(type, nested: true, FirstDepth));
        // the compiled code stays; the record of what was followed need not
        Followed.Clear();
        // the reply readers' first document is parsed here too: the JSON reader is the framework's own code
        using (System.Text.Json.JsonDocument.Parse("{\"data\":{\"list\":[{\"n\":1,\"s\":\"a\"}]}}"))
        {
        }
        var all = new List<Type>();
        foreach (var assembly in assemblies)
        {
            try
            {
                all.AddRange(assembly.GetTypes());
            }
            catch (ReflectionTypeLoadException e)
            {
                all.AddRange(e.Types.OfType<Type>());
            }
        }
        // the rest without its generic callees: following them all takes seconds of several workers, which the
        // start's other threads feel, and megabytes of code that is mostly never run
        foreach (var type in all)
            CompileType(type, nested: false, depth: 0);
    }

    private static readonly ParallelOptions FirstWorkers = new() { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount - 1, 1, 4) };

    // how many calls deep the generic code that the first types call is followed
    private const int FirstDepth = 4;

    // each generic callee with the depth it was followed to
    private static readonly ConcurrentDictionary<MethodBase, int> Followed = new();

    private static void CompileType(Type type, bool nested, int depth)
    {
        if (type.ContainsGenericParameters)
            return;
        foreach (var method in type.GetMethods(All))
            CompileWithCallees(method, depth);
        foreach (var constructor in type.GetConstructors(All))
            CompileWithCallees(constructor, depth);
        if (nested)
        {
            foreach (var inner in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
                CompileType(inner, nested: true, depth);
        }
    }

    /// <summary>Compiles the method, then, <paramref name="depth"/> calls deep, the instantiations of generic
    /// code over value types that it calls, which have no code compiled ahead.</summary>
    private static void CompileWithCallees(MethodBase method, int depth)
    {
        Compile(method);
        if (depth <= 0)
            return;
        // the depth bounds it: the first types reach about a thousand
        foreach (var callee in GenericCallees.Of(method))
        {
            if (Claim(callee, depth - 1))
                CompileWithCallees(callee, depth - 1);
        }
    }

    /// <summary>True when <paramref name="callee"/> is to be followed <paramref name="depth"/> calls deep: it
    /// has not been yet, or only less deep (it was reached on a longer way before).</summary>
    private static bool Claim(MethodBase callee, int depth)
    {
        while (true)
        {
            if (!Followed.TryGetValue(callee, out var before))
            {
                if (Followed.TryAdd(callee, depth))
                    return true;
            }
            else if (before >= depth)
            {
                return false;
            }
            else if (Followed.TryUpdate(callee, depth, before))
            {
                return true;
            }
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
