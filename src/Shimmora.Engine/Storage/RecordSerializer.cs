using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;

namespace Shimmora.Engine.Storage;

/// <summary>
/// A self-describing binary form for one record object. The bytes name the record's class and, for each
/// member, its name and type, so a reader matches members by name: members added to or dropped from the
/// class later do not break old data. Bytes after the end of the record are ignored.
/// </summary>
/// <remarks>
/// Layout, little-endian: the bytes "SHRC", a format version byte, the class name, an int32 member count,
/// then per member its name, a type byte and its value. A text is an int32 byte count (−1 for null) and
/// UTF-8; a list an int32 count (−1 for null) and its elements. The members are the public instance
/// fields that are not read-only, in declaration order, then the public properties with a public getter
/// and setter, base class first. Member types: int, bool, float, string, <c>List&lt;string&gt;</c>,
/// <c>List&lt;int&gt;</c>.
/// </remarks>
public static class RecordSerializer
{
    private const byte FormatVersion = 1;

    private static readonly ConcurrentDictionary<Type, RecordLayout> Layouts = new();
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static ReadOnlySpan<byte> Magic => "SHRC"u8;

    /// <summary>The bytes of <paramref name="record"/>. Throws <see cref="NotSupportedException"/> when
    /// the class has a member of a type the form cannot hold.</summary>
    public static byte[] Serialize<T>(T record) where T : class
    {
        ArgumentNullException.ThrowIfNull(record);
        var layout = LayoutOf(typeof(T));
        var output = new ArrayBufferWriter<byte>(256);
        output.Write(Magic);
        output.Write([FormatVersion]);
        WriteText(output, layout.ClassName);
        WriteInt32(output, layout.Members.Length);
        foreach (var member in layout.Members)
        {
            WriteText(output, member.Name);
            output.Write([(byte)member.Kind]);
            WriteValue(output, member.Kind, member.Get(record));
        }
        return output.WrittenSpan.ToArray();
    }

    /// <inheritdoc cref="Deserialize{T}(ReadOnlySpan{byte})"/>
    public static T Deserialize<T>(byte[] data) where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(data);
        return Deserialize<T>(new ReadOnlySpan<byte>(data));
    }

    /// <summary>
    /// Reads a record of class <typeparamref name="T"/> from the start of <paramref name="data"/>. Members
    /// the data lacks keep the values the constructor gave them; members the class lacks are skipped.
    /// Throws <see cref="RecordFormatException"/> when the data holds another class, is cut short or is
    /// corrupted, or when a member has another type in the data than in the class.
    /// </summary>
    public static T Deserialize<T>(ReadOnlySpan<byte> data) where T : class, new()
    {
        var layout = LayoutOf(typeof(T));
        var reader = new Reader(data);
        if (data.Length < Magic.Length || !data[..Magic.Length].SequenceEqual(Magic))
            throw new RecordFormatException("The data is not a record (its header is missing).");
        reader.Take(Magic.Length);
        var version = reader.ReadByte();
        if (version != FormatVersion)
            throw new RecordFormatException($"The record has format version {version}; this build reads version {FormatVersion}.");
        var className = reader.ReadText() ?? throw Corrupt("the class name is missing");
        if (!string.Equals(className, layout.ClassName, StringComparison.Ordinal))
            throw new RecordFormatException($"The data holds a record of class {className}, not {layout.ClassName}.");

        // every member takes at least a name length, a type byte and one byte of value
        var count = reader.ReadCount(minElementSize: 6);
        if (count < 0)
            throw Corrupt("the member count is negative");

        var record = new T();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var name = reader.ReadText() ?? throw Corrupt("a member has no name");
            if (!seen.Add(name))
                throw Corrupt($"member {name} appears twice");
            var tag = reader.ReadByte();
            if (!Enum.IsDefined((RecordValueKind)tag))
                throw Corrupt($"member {name} has the unknown type {tag}");
            var kind = (RecordValueKind)tag;
            var value = ReadValue(ref reader, kind);
            if (!layout.ByName.TryGetValue(name, out var member))
                continue;
            if (member.Kind != kind)
                throw new RecordFormatException($"Member {name} of {className} is {Describe(kind)} in the data but {Describe(member.Kind)} in the class.");
            member.Set(record, value);
        }
        return record;
    }

    private static RecordFormatException Corrupt(string what) => new($"The record is corrupted: {what}.");

    private static RecordFormatException Truncated() => new("The record is cut short.");

    private static RecordLayout LayoutOf(Type type) => Layouts.GetOrAdd(type, RecordLayout.Build);

    private static void WriteValue(ArrayBufferWriter<byte> output, RecordValueKind kind, object? value)
    {
        switch (kind)
        {
            case RecordValueKind.Int:
                WriteInt32(output, (int)value!);
                break;
            case RecordValueKind.Bool:
                output.Write([(bool)value! ? (byte)1 : (byte)0]);
                break;
            case RecordValueKind.Float:
                BinaryPrimitives.WriteSingleLittleEndian(output.GetSpan(4), (float)value!);
                output.Advance(4);
                break;
            case RecordValueKind.String:
                WriteText(output, (string?)value);
                break;
            case RecordValueKind.StringList:
                var texts = (List<string>?)value;
                WriteInt32(output, texts?.Count ?? -1);
                if (texts is not null)
                {
                    foreach (var text in texts)
                        WriteText(output, text);
                }
                break;
            default:
                var numbers = (List<int>?)value;
                WriteInt32(output, numbers?.Count ?? -1);
                if (numbers is not null)
                {
                    foreach (var number in numbers)
                        WriteInt32(output, number);
                }
                break;
        }
    }

    private static object? ReadValue(ref Reader reader, RecordValueKind kind)
    {
        switch (kind)
        {
            case RecordValueKind.Int:
                return reader.ReadInt32();
            case RecordValueKind.Bool:
                return reader.ReadByte() switch
                {
                    0 => false,
                    1 => true,
                    var b => throw Corrupt($"{b} is not a bool"),
                };
            case RecordValueKind.Float:
                return reader.ReadSingle();
            case RecordValueKind.String:
                return reader.ReadText();
            case RecordValueKind.StringList:
            {
                var count = reader.ReadCount(minElementSize: 4);
                if (count < 0)
                    return null;
                var texts = new List<string>(count);
                for (var i = 0; i < count; i++)
                    texts.Add(reader.ReadText()!);
                return texts;
            }
            default:
            {
                var count = reader.ReadCount(minElementSize: 4);
                if (count < 0)
                    return null;
                var numbers = new List<int>(count);
                for (var i = 0; i < count; i++)
                    numbers.Add(reader.ReadInt32());
                return numbers;
            }
        }
    }

    private static void WriteInt32(ArrayBufferWriter<byte> output, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(output.GetSpan(4), value);
        output.Advance(4);
    }

    private static void WriteText(ArrayBufferWriter<byte> output, string? text)
    {
        if (text is null)
        {
            WriteInt32(output, -1);
            return;
        }
        // a lone surrogate becomes U+FFFD rather than failing the save
        var length = Encoding.UTF8.GetByteCount(text);
        WriteInt32(output, length);
        Encoding.UTF8.GetBytes(text, output.GetSpan(length));
        output.Advance(length);
    }

    private static string Describe(RecordValueKind kind) => kind switch
    {
        RecordValueKind.Int => "an int",
        RecordValueKind.Bool => "a bool",
        RecordValueKind.Float => "a float",
        RecordValueKind.String => "a string",
        RecordValueKind.StringList => "a List<string>",
        _ => "a List<int>",
    };

    private enum RecordValueKind : byte
    {
        Int = 1,
        Bool = 2,
        Float = 3,
        String = 4,
        StringList = 5,
        IntList = 6,
    }

    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _data;
        private int _position;

        public Reader(ReadOnlySpan<byte> data) => _data = data;

        public ReadOnlySpan<byte> Take(int length)
        {
            if (length > _data.Length - _position)
                throw Truncated();
            var slice = _data.Slice(_position, length);
            _position += length;
            return slice;
        }

        public byte ReadByte() => Take(1)[0];

        public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        /// <summary>A count of elements of at least <paramref name="minElementSize"/> bytes each; −1 for null.</summary>
        public int ReadCount(int minElementSize)
        {
            var count = ReadInt32();
            if (count < -1)
                throw Corrupt($"the count {count} is negative");
            // checked before anything is allocated for it: a corrupted count must not ask for gigabytes
            if (count > (_data.Length - _position) / minElementSize)
                throw Truncated();
            return count;
        }

        public string? ReadText()
        {
            var length = ReadInt32();
            if (length == -1)
                return null;
            if (length < 0)
                throw Corrupt($"the text length {length} is negative");
            var bytes = Take(length);
            try
            {
                return StrictUtf8.GetString(bytes);
            }
            catch (DecoderFallbackException)
            {
                throw Corrupt("a text is not valid UTF-8");
            }
        }
    }

    private sealed class RecordLayout
    {
        private RecordLayout(string className, RecordMember[] members)
        {
            ClassName = className;
            Members = members;
            ByName = members.ToDictionary(m => m.Name, StringComparer.Ordinal);
        }

        public string ClassName { get; }

        public RecordMember[] Members { get; }

        public Dictionary<string, RecordMember> ByName { get; }

        public static RecordLayout Build(Type type)
        {
            var chain = new List<Type>();
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                chain.Insert(0, t);

            var members = new List<RecordMember>();
            const BindingFlags declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var t in chain)
            {
                foreach (var field in t.GetFields(declared).Where(f => !f.IsInitOnly).OrderBy(f => f.MetadataToken))
                    members.Add(new RecordMember(field.Name, KindOf(type, field.Name, field.FieldType), field.GetValue, field.SetValue));
                var properties = t.GetProperties(declared)
                    .Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true)
                    .OrderBy(p => p.MetadataToken);
                foreach (var property in properties)
                    members.Add(new RecordMember(property.Name, KindOf(type, property.Name, property.PropertyType), property.GetValue, property.SetValue));
            }
            return new RecordLayout(type.Name, [.. members]);
        }

        private static RecordValueKind KindOf(Type record, string member, Type type) =>
            type == typeof(int) ? RecordValueKind.Int :
            type == typeof(bool) ? RecordValueKind.Bool :
            type == typeof(float) ? RecordValueKind.Float :
            type == typeof(string) ? RecordValueKind.String :
            type == typeof(List<string>) ? RecordValueKind.StringList :
            type == typeof(List<int>) ? RecordValueKind.IntList :
            throw new NotSupportedException(
                $"Member {member} of {record.Name} is a {type.Name}; a record holds int, bool, float, string, List<string> and List<int>.");
    }

    private sealed record RecordMember(string Name, RecordValueKind Kind, Func<object, object?> Get, Action<object, object?> Set);
}
