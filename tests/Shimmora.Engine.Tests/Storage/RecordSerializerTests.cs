/*
 * Checks RecordSerializer, which writes an object's public fields and properties to bytes and
 * reads them back into a class of the same name. Most tests serialize the sample character, then
 * read the bytes as they are, padded, cut short, damaged or into a different class. Input that
 * does not fit must end in RecordFormatException, while a class with an unsupported member type is
 * refused with NotSupportedException.
 */
using Shimmora.Engine.Storage;

namespace Shimmora.Engine.Tests.Storage;

public sealed class RecordSerializerTests
{
    // the shape of the game's saved character
    public sealed class TestCharacter
    {
        public int reversal;
        public int charGender;
        public string TalkMes1 = "";
        public string TalkMes2 = "";
        public List<string> ItemName = [];
        public List<int> posX = [];
        public List<int> posY = [];
    }

    /// <summary>
    /// Its one member matches the character's in name and type, so only the class name can cause
    /// the rejection.
    /// </summary>
    public sealed class OtherRecord
    {
        public int reversal;
    }

    public class BaseRecord
    {
        public bool Enabled { get; set; }
    }

    public sealed class AllKinds : BaseRecord
    {
        public float Scale { get; set; }

        public string? Note { get; set; }

        public List<string>? Names { get; set; } = [];

        /// <summary>
        /// It has no setter, so it cannot be assigned on reading; a class that has such a property
        /// must still make the round trip.
        /// </summary>
        public int Computed => 7;
    }

    // same class name, members in another order, one dropped and one added: a later version of the class
    public static class Later
    {
        /// <summary>
        /// The nested class is accepted for a record of the outer TestCharacter, so the enclosing
        /// type plays no part in the match. The record's TalkMes1, TalkMes2, posX and posY have no
        /// place here and are skipped.
        /// </summary>
        public sealed class TestCharacter
        {
            public List<string> ItemName = ["default"];
            public int charGender = -1;
            public int reversal = -1;
            public string Added = "kept";
        }
    }

    /// <summary>
    /// Same class name as the record, but reversal is text here and an int there.
    /// </summary>
    public static class Clashing
    {
        public sealed class TestCharacter
        {
            public string reversal = "";
        }
    }

    /// <summary>
    /// Each call builds a new object, so expected values never share a list with the one
    /// serialized. The empty string beside the text "null", and the int extremes, are values an
    /// encoding could easily confuse or cut.
    /// </summary>
    private static TestCharacter Sample() => new()
    {
        reversal = 180,
        charGender = 1,
        TalkMes1 = "안녕! \"hi\"",
        TalkMes2 = "",
        ItemName = ["top_0_1_2", "", "null", "eye_l_6_9"],
        posX = [0, -40, 38, int.MinValue],
        posY = [2, 40, 0, int.MaxValue],
    };

    [Fact]
    public void A_record_reads_back_what_was_written()
    {
        var back = RecordSerializer.Deserialize<TestCharacter>(RecordSerializer.Serialize(Sample()));

        var expected = Sample();
        Assert.Equal(expected.reversal, back.reversal);
        Assert.Equal(expected.charGender, back.charGender);
        Assert.Equal(expected.TalkMes1, back.TalkMes1);
        Assert.Equal(expected.TalkMes2, back.TalkMes2);
        Assert.Equal(expected.ItemName, back.ItemName);
        Assert.Equal(expected.posX, back.posX);
        Assert.Equal(expected.posY, back.posY);
    }

    [Fact]
    public void Properties_base_members_floats_bools_and_nulls_read_back()
    {
        // Names starts as an empty list in the class, so reading back null shows that the stored
        // null replaced the initial value.
        var record = new AllKinds { Enabled = true, Scale = -0.25f, Note = null, Names = null };

        var back = RecordSerializer.Deserialize<AllKinds>(RecordSerializer.Serialize(record));

        Assert.True(back.Enabled);
        Assert.Equal(-0.25f, back.Scale);
        Assert.Null(back.Note);
        Assert.Null(back.Names);
    }

    [Fact]
    public void Bytes_after_the_end_of_the_record_are_ignored()
    {
        var bytes = RecordSerializer.Serialize(Sample());
        // The padding ends with a second full record, so a reader that ran past the first one
        // would find plausible data.
        byte[] padded = [.. bytes, 0, 0xFF, .. "SHRC"u8, .. bytes];

        var back = RecordSerializer.Deserialize<TestCharacter>(padded);

        Assert.Equal(Sample().ItemName, back.ItemName);
        Assert.Equal(Sample().posY, back.posY);
    }

    [Fact]
    public void Members_are_matched_by_name()
    {
        var back = RecordSerializer.Deserialize<Later.TestCharacter>(RecordSerializer.Serialize(Sample()));

        Assert.Equal(180, back.reversal);
        Assert.Equal(1, back.charGender);
        // The class starts this list with "default"; the read must replace it, not append to it.
        // Added is not in the record and keeps its initial value.
        Assert.Equal(Sample().ItemName, back.ItemName);
        Assert.Equal("kept", back.Added);
    }

    [Fact]
    public void A_record_of_another_class_or_a_member_of_another_type_is_rejected()
    {
        var bytes = RecordSerializer.Serialize(Sample());

        var other = Assert.Throws<RecordFormatException>(() => RecordSerializer.Deserialize<OtherRecord>(bytes));
        Assert.Contains("TestCharacter", other.Message, StringComparison.Ordinal);
        Assert.Contains("OtherRecord", other.Message, StringComparison.Ordinal);

        var clash = Assert.Throws<RecordFormatException>(() => RecordSerializer.Deserialize<Clashing.TestCharacter>(bytes));
        Assert.Contains("reversal", clash.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_cut_of_a_record_is_rejected()
    {
        var bytes = RecordSerializer.Serialize(Sample());

        // The length stops one short of the whole, so even a record missing only its last byte
        // must throw; length 0 covers empty input.
        for (var length = 0; length < bytes.Length; length++)
            Assert.Throws<RecordFormatException>(() => RecordSerializer.Deserialize<TestCharacter>(bytes.AsSpan(0, length)));
    }

    [Theory]
    [InlineData(0, 0x58)] // header
    [InlineData(4, 9)] // format version
    [InlineData(8, 0x7F)] // class name length far past the end
    public void A_corrupted_header_is_rejected(int offset, byte value)
    {
        var bytes = RecordSerializer.Serialize(Sample());
        bytes[offset] = value;

        Assert.Throws<RecordFormatException>(() => RecordSerializer.Deserialize<TestCharacter>(bytes));
    }

    [Fact]
    public void Any_damaged_byte_either_reads_or_is_rejected_with_the_format_exception()
    {
        var bytes = RecordSerializer.Serialize(Sample());
        var rejected = 0;

        foreach (var value in new byte[] { 0x00, 0x7F, 0x80, 0xFF })
        {
            for (var i = 0; i < bytes.Length; i++)
            {
                // A new copy for every attempt keeps the damage to one byte at a time.
                var damaged = (byte[])bytes.Clone();
                damaged[i] = value;
                try
                {
                    RecordSerializer.Deserialize<TestCharacter>(damaged);
                }
                catch (RecordFormatException)
                {
                    rejected++;
                }
            }
        }
        // any other exception would have failed the test; the structural bytes must have been noticed
        Assert.True(rejected > bytes.Length / 2, $"{rejected} rejections");
    }

    [Fact]
    public void A_class_with_a_member_it_cannot_hold_is_refused()
    {
        Assert.Throws<NotSupportedException>(() => RecordSerializer.Serialize(new Unsupported()));
    }

    /// <summary>
    /// A long is not among the supported member types, so serializing fails before any bytes are
    /// returned.
    /// </summary>
    public sealed class Unsupported
    {
        public long Big;
    }
}
