using System.Buffers.Binary;
using System.Reflection;
using System.Reflection.Emit;

namespace Shimmora;

/// <summary>
/// The generic code over value types that a method calls or makes (<c>List&lt;ScreenRect&gt;.Add</c>,
/// <c>Enumerable.Where&lt;ScreenRect&gt;</c>, a value tuple's constructor), read from its IL. The package's
/// code is compiled ahead, but not such instantiations of the framework's generics: each is compiled when
/// first called, on the thread that calls it. Found here, they can be compiled on a worker instead.
/// </summary>
internal static class GenericCallees
{
    private static readonly OpCode[] OneByte = new OpCode[0x100];
    private static readonly OpCode[] TwoByte = new OpCode[0x100];

    static GenericCallees()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is not OpCode op)
                continue;
            var value = (ushort)op.Value;
            if (op.Size == 1)
                OneByte[value] = op;
            else if ((value >> 8) == 0xFE)
                TwoByte[value & 0xFF] = op;
        }
    }

    /// <summary>The instantiations with a value type among their type arguments that <paramref name="method"/>
    /// calls, makes or takes the address of, each once. None for a method without IL or one whose own generic
    /// arguments are open.</summary>
    public static List<MethodBase> Of(MethodBase method)
    {
        ArgumentNullException.ThrowIfNull(method);
        var found = new List<MethodBase>();
        if (method.ContainsGenericParameters || method.GetMethodBody()?.GetILAsByteArray() is not { } il)
            return found;
        var typeArguments = method.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var seen = new HashSet<MethodBase>();
        var types = new HashSet<Type>();
        var made = new HashSet<Type>();
        var i = 0;
        while (i < il.Length)
        {
            OpCode op;
            if (il[i] == 0xFE && i + 1 < il.Length)
            {
                op = TwoByte[il[i + 1]];
                i += 2;
            }
            else
            {
                op = OneByte[il[i]];
                i++;
            }
            if (op.OperandType == OperandType.InlineMethod && i + 4 <= il.Length)
            {
                var token = BinaryPrimitives.ReadInt32LittleEndian(il.AsSpan(i));
                if (Resolve(method.Module, token, typeArguments, methodArguments) is { } callee && OverValueTypes(callee) && seen.Add(callee))
                {
                    found.Add(callee);
                    if (callee.DeclaringType is { } type)
                    {
                        if (types.Add(type) && type.TypeInitializer is { } initializer && seen.Add(initializer))
                            found.Add(initializer);
                        if (callee is ConstructorInfo && made.Add(type))
                            AddOverrides(type, found, seen);
                    }
                }
            }
            i += OperandSize(op, il, i);
        }
        return found;
    }

    /// <summary>What calls through the base classes of a type made here reach, and no call names: its
    /// overrides and those of its generic base classes (an iterator's ToList, an ordered iterator's Fill).</summary>
    private static void AddOverrides(Type type, List<MethodBase> found, HashSet<MethodBase> seen)
    {
        for (var t = type; t is { IsConstructedGenericType: true }; t = t.BaseType)
        {
            foreach (var method in t.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                // overrides of a base class's methods only: interface implementations would take in every
                // collection's whole surface, and calls through an interface are seldom what the start makes
                if (method.IsVirtual && !method.IsAbstract && !method.ContainsGenericParameters
                    && method.GetBaseDefinition().DeclaringType != method.DeclaringType && seen.Add(method))
                    found.Add(method);
            }
        }
    }

    private static MethodBase? Resolve(Module module, int token, Type[]? typeArguments, Type[]? methodArguments)
    {
        try
        {
            return module.ResolveMethod(token, typeArguments, methodArguments);
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMethodException
            or FileNotFoundException or FileLoadException)
        {
            // a token this reading cannot place: that call is compiled when it comes, as ever
            return null;
        }
    }

    private static bool OverValueTypes(MethodBase callee)
    {
        if (callee.ContainsGenericParameters)
            return false;
        if (callee.IsGenericMethod && Array.Exists(callee.GetGenericArguments(), t => t.IsValueType))
            return true;
        return callee.DeclaringType is { IsConstructedGenericType: true } type && Array.Exists(type.GetGenericArguments(), t => t.IsValueType);
    }

    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + (4 * BinaryPrimitives.ReadInt32LittleEndian(il.AsSpan(at))) : il.Length,
        _ => 4,
    };
}
