namespace MyClasses;

/// <summary>
/// Flags and small unsigned fields packed into one 32-bit word; bit 0 is the least significant. Misuse is a
/// programming error here, so it raises instead of logging.
/// </summary>
public sealed class MyBitSet32
{
    public const int NUM_BIT = 32;

    private uint mValue;

    public uint Value
    {
        get => mValue;
        set => mValue = value;
    }

    public void Reset() => mValue = 0;

    public void SetValueOfBit(byte index, bool value)
    {
        if (index >= NUM_BIT) throw new ArgumentOutOfRangeException(null, "[MyBitSet32] SetValueOfBit(): Index out of range");
        uint mask = (uint)(1u << index);
        mValue = value ? (uint)(mValue | mask) : (uint)(mValue & ~mask);
    }

    public bool GetValueOfBit(byte index)
    {
        if (index >= NUM_BIT) throw new ArgumentOutOfRangeException(null, "[MyBitSet32] GetValueOfBit(): Index out of range");
        return ((mValue >> index) & 1) != 0;
    }

    /// <summary>Stores <paramref name="value"/> in bits fromIndex to toIndex; fields of 2 to NUM_BIT - 1 bits.</summary>
    public void SetValueOfBits(byte fromIndex, byte toIndex, uint value)
    {
        int n = (byte)(toIndex - fromIndex + 1);
        if (n <= 1) throw new ArgumentOutOfRangeException(null, "[MyBitSet32] SetValueOfBits(): Number of bits less than or equals 1");
        if (n >= NUM_BIT) throw new ArgumentOutOfRangeException(null, "[MyBitSet32] SetValueOfBits(): Number of bits greater than or equals " + NUM_BIT);
        uint limit = (uint)((1u << n) - 1);
        if (value > limit) throw new ArgumentOutOfRangeException(null, "[MyBitSet32] SetValueOfBits(): Value out of range");
        // A field running past the top bit would lose its high bits without a word.
        if (fromIndex >= NUM_BIT || toIndex >= NUM_BIT) throw new ArgumentOutOfRangeException(null, "[MyBitSet32] SetValueOfBits(): Index out of range");
        uint mask = (uint)(limit << fromIndex);
        mValue = (uint)((mValue & ~mask) | (value << fromIndex));
    }

    /// <summary>The unsigned number in bits fromIndex to toIndex; the whole word is allowed.</summary>
    public uint GetValueOfBits(byte fromIndex, byte toIndex)
    {
        if (fromIndex >= toIndex) throw new ArgumentException("[MyBitSet32] GetValueOfBits(): fromIndex greater than or equals toIndex");
        if (toIndex >= NUM_BIT) throw new ArgumentOutOfRangeException(null, "[MyBitSet32] GetValueOfBits(): Index out of range");
        uint top = (uint)(mValue << (NUM_BIT - 1 - toIndex));
        return (uint)(top >> (NUM_BIT - (toIndex - fromIndex + 1)));
    }
}
