/*
 * Checks the 8, 16 and 32 bit sets, which read and write single bits or an inclusive range of bits
 * within Value. Hand-worked examples and a table of rejected calls with their exact messages cover
 * the rules at the edges. CheckEveryField then compares each valid range on the three widths with
 * a plain ulong calculation. Two rules shape the cases: a range must span at least two bits, and a
 * write, unlike a read, may not span the whole word.
 */
using System.Numerics;
using MyClasses;

namespace Framework.Tests;

public class MyBitSetTests
{
    [Fact]
    public void FieldWriteReplacesOnlyItsBits()
    {
        var bits = new MyBitSet8 { Value = 255 };
        // Bits 4 to 6 take 5, binary 101, so 11111111 becomes 11011111, which is 223, and only bit
        // 5 ends up clear.
        bits.SetValueOfBits(4, 6, 5);
        Assert.Equal(223, bits.Value);
        Assert.Equal(5, bits.GetValueOfBits(4, 6));
        Assert.Equal(15, bits.GetValueOfBits(0, 3));
        Assert.True(bits.GetValueOfBit(7));
        Assert.False(bits.GetValueOfBit(5));
    }

    [Fact]
    public void SingleBitsSetClearAndReset()
    {
        var bits = new MyBitSet16();
        bits.SetValueOfBit(0, true);
        bits.SetValueOfBit(15, true);
        Assert.Equal(0x8001, bits.Value);
        bits.SetValueOfBit(0, false);
        Assert.Equal(0x8000, bits.Value);
        Assert.True(bits.GetValueOfBit(15));
        bits.Reset();
        Assert.Equal(0, bits.Value);
    }

    [Fact]
    public void WideFieldsOnAllWidths()
    {
        var b32 = new MyBitSet32();
        // Indexes 2 to 29 include both ends and make 28 bits, whose largest value is 268435455;
        // one more is rejected below.
        b32.SetValueOfBits(2, 29, 268435455);
        Assert.Equal(268435455u, b32.GetValueOfBits(2, 29));
        Assert.Equal(268435455u << 2, b32.Value);
        Assert.Equal("[MyBitSet32] SetValueOfBits(): Value out of range",
            Assert.ThrowsAny<ArgumentException>(() => b32.SetValueOfBits(2, 29, 268435456)).Message);

        var b16 = new MyBitSet16 { Value = 0xFFFF };
        // Fifteen bits is the widest write a 16 bit set accepts, and clearing them leaves only bit
        // 0.
        b16.SetValueOfBits(1, 15, 0);
        Assert.Equal(1, b16.Value);

        var b8 = new MyBitSet8 { Value = 0xA5 };
        Assert.Equal(0xA5, b8.GetValueOfBits(0, 7));   // reading the whole word is allowed
    }

    /// <summary>
    /// Rows pair a bad call with its message, which also fixes which check answers first. With both
    /// ends included, 4 to 3 counts as 0 bits and is reported as too few, while 5 to 3 would count
    /// as -1 and is reported as too many, as an unsigned count would be.
    /// </summary>
    public static TheoryData<Action, string> Misuse => new()
    {
        { () => new MyBitSet8().SetValueOfBits(0, 7, 1), "[MyBitSet8] SetValueOfBits(): Number of bits greater than or equals 8" },
        { () => new MyBitSet16().SetValueOfBits(0, 15, 1), "[MyBitSet16] SetValueOfBits(): Number of bits greater than or equals 16" },
        { () => new MyBitSet32().SetValueOfBits(0, 31, 1), "[MyBitSet32] SetValueOfBits(): Number of bits greater than or equals 32" },
        { () => new MyBitSet8().SetValueOfBits(3, 3, 1), "[MyBitSet8] SetValueOfBits(): Number of bits less than or equals 1" },
        { () => new MyBitSet8().SetValueOfBits(4, 3, 0), "[MyBitSet8] SetValueOfBits(): Number of bits less than or equals 1" },
        { () => new MyBitSet8().SetValueOfBits(5, 3, 0), "[MyBitSet8] SetValueOfBits(): Number of bits greater than or equals 8" },
        { () => new MyBitSet8().SetValueOfBits(0, 2, 8), "[MyBitSet8] SetValueOfBits(): Value out of range" },
        { () => new MyBitSet8().SetValueOfBits(5, 9, 1), "[MyBitSet8] SetValueOfBits(): Index out of range" },
        { () => new MyBitSet8().GetValueOfBit(8), "[MyBitSet8] GetValueOfBit(): Index out of range" },
        { () => new MyBitSet16().SetValueOfBit(16, true), "[MyBitSet16] SetValueOfBit(): Index out of range" },
        { () => new MyBitSet32().GetValueOfBit(32), "[MyBitSet32] GetValueOfBit(): Index out of range" },
        { () => new MyBitSet16().GetValueOfBits(4, 4), "[MyBitSet16] GetValueOfBits(): fromIndex greater than or equals toIndex" },
        { () => new MyBitSet32().GetValueOfBits(3, 32), "[MyBitSet32] GetValueOfBits(): Index out of range" },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void MisuseRaisesWithTheMessage(Action call, string message)
    {
        // ThrowsAny also accepts types derived from ArgumentException. The message must match in
        // full, so an exception given a parameter name would fail, since .NET appends that name to
        // Message.
        Assert.Equal(message, Assert.ThrowsAny<ArgumentException>(call).Message);
    }

    [Fact]
    public void RejectedWriteLeavesTheWordAlone()
    {
        var bits = new MyBitSet8 { Value = 0x3C };
        // One call fails on its index and the other on its value, as 4 needs three bits and the
        // range has two. Both checks must come before Value is touched.
        Assert.ThrowsAny<ArgumentException>(() => bits.SetValueOfBits(6, 9, 1));
        Assert.ThrowsAny<ArgumentException>(() => bits.SetValueOfBits(0, 1, 4));
        Assert.Equal(0x3C, bits.Value);
    }

    [Fact]
    public void EveryFieldMatchesABitByBitReadingOnEveryWidth()
    {
        // A fixed seed repeats the same words on each run, so a failure can be reproduced.
        var random = new Random(99);
        CheckEveryField(new MyBitSet8(), 8, random);
        CheckEveryField(new MyBitSet16(), 16, random);
        CheckEveryField(new MyBitSet32(), 32, random);
    }

    /// <summary>
    /// The expected values are worked out in ulong, wider than the tested types, so the reference
    /// does not depend on their own shifts and masks.
    /// </summary>
    private static void CheckEveryField<T>(MyBitSetBase<T> bits, int numBit, Random random)
        where T : struct, IBinaryInteger<T>, IUnsignedNumber<T>
    {
        ulong wordMask = (1UL << numBit) - 1;
        // The upper index starts one above the lower because a one-bit range is refused.
        for (int from = 0; from < numBit; from++)
        for (int to = from + 1; to < numBit; to++)
        {
            int n = to - from + 1;
            ulong before = (ulong)random.NextInt64() & wordMask;
            bits.Value = T.CreateTruncating(before);
            // For from 2 and to 4, n is 3, so the word is shifted right by 2 and masked with 7.
            ulong expectedRead = (before >> from) & ((1UL << n) - 1);
            Assert.Equal(expectedRead, ulong.CreateTruncating(bits.GetValueOfBits((byte)from, (byte)to)));
            // The full range can be read but not written, so only the write half is skipped for
            // it.
            if (n >= numBit) continue;

            ulong field = (ulong)random.NextInt64() & ((1UL << n) - 1);
            bits.SetValueOfBits((byte)from, (byte)to, T.CreateTruncating(field));
            ulong expected = before;
            // Copies the field into the expected word one bit at a time, leaving the bits outside
            // the range as they were.
            for (int i = 0; i < n; i++)
                expected = ((field >> i) & 1) != 0 ? expected | (1UL << (from + i)) : expected & ~(1UL << (from + i));
            Assert.Equal(expected, ulong.CreateTruncating(bits.Value));
            for (int i = 0; i < numBit; i++) Assert.Equal(((expected >> i) & 1) != 0, bits.GetValueOfBit((byte)i));
        }
    }
}
