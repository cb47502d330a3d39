namespace MyClasses;

/// <summary>
/// Flags and small unsigned fields packed into one 16-bit word; bit 0 is the least significant. Misuse is a
/// programming error here, so it raises instead of logging.
/// </summary>
public sealed class MyBitSet16
{
    public const int NUM_BIT = 16;

    private ushort mValue;

    public ushort Value
    {
        get => mValue;
        set => mValue = value;
    }

    public void Reset() => mValue = 0;

    public void SetValueOfBit(byte index, bool value)
    {
        if (index >= NUM_BIT) throw new ArgumentOutOfRangeException(null, "[MyBitSet16] SetValueOfBit(): Index out of range");
        ushort mask = (ushort)(1 << index);
        mValue = value ? (ushort)(mValue | mask) : (ushort)(mValue & ~mask);
    }

    public bool GetValueOfBit(byte index)
    {
        if (index >= NUM_BIT) throw new ArgumentOutOfRangeException(null, "[MyBitSet16] GetValueOfBit(): Index out of range");
        return ((mValue >> index) & 1) != 0;
    }

    /// <summary>Stores <paramref name="value"/> in bits fromIndex to toIndex; fields of 2 to NUM_BIT - 1 bits.</summary>
    public void SetValueOfBits(byte fromIndex, byte toIndex, ushort value)
    {
        int n = (byte)(toIndex - fromIndex + 1);
        if (n <= 1) throw new ArgumentOutOfRangeException(null, "[MyBitSet16] SetValueOfBits(): Number of bits less than or equals 1");
        if (n >= NUM_BIT) throw new ArgumentOutOfRangeException(null, "[MyBitSet16] SetValueOfBits(): Number of bits greater than or equals " + NUM_BIT);
        ushort limit = (ushort)((1 << n) - 1);
        if (value > limit) throw new ArgumentOutOfRangeException(null, "[MyBitSet16] SetValueOfBits(): Value out of range");
        // A field running past the top bit would lose its high bits without a word.
        if (fromIndex >= NUM_BIT || toIndex >= NUM_BIT) throw new ArgumentOutOfRangeException(null, "[MyBitSet16] SetValueOfBits(): Index out of range");
        ushort mask = (ushort)(limit << fromIndex);
        mValue = (ushort)((mValue & ~mask) | (value << fromIndex));
    }

    /// <summary>The unsigned number in bits fromIndex to toIndex; the whole word is allowed.</summary>
    public ushort GetValueOfBits(byte fromIndex, byte toIndex)
    {
        if (fromIndex >= toIndex) throw new ArgumentException("[MyBitSet16] GetValueOfBits(): fromIndex greater than or equals toIndex");
        if (toIndex >= NUM_BIT) throw new ArgumentOutOfRangeException(null, "[MyBitSet16] GetValueOfBits(): Index out of range");
        ushort top = (ushort)(mValue << (NUM_BIT - 1 - toIndex));
        return (ushort)(top >> (NUM_BIT - (toIndex - fromIndex + 1)));
    }
}
