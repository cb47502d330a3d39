namespace MyClasses;

/// <summary>
/// Flags and small unsigned fields packed into one 8-bit word; bit 0 is the least significant. Misuse is a
/// programming error here, so it raises instead of logging.
/// </summary>
public sealed class MyBitSet8
{
    public const int NUM_BIT = 8;

    private byte mValue;

    public byte Value
    {
        get => mValue;
        set => mValue = value;
    }

    public void Reset() => mValue = 0;

    public void SetValueOfBit(byte index, bool value)
    {
        if (index >= NUM_BIT) throw new ArgumentOutOfRangeException(null, "[MyBitSet8] SetValueOfBit(): Index out of range");
        byte mask = (byte)(1 << index);
        mValue = value ? (byte)(mValue | mask) : (byte)(mValue & ~mask);
    }

    public bool GetValueOfBit(byte index)
    {
        if (index >= NUM_BIT) throw new ArgumentOutOfRangeException(null, "[MyBitSet8] GetValueOfBit(): Index out of range");
        return ((mValue >> index) & 1) != 0;
    }

    /// <summary>Stores <paramref name="value"/> in bits fromIndex to toIndex; fields of 2 to NUM_BIT - 1 bits.</summary>
    public void SetValueOfBits(byte fromIndex, byte toIndex, byte value)
    {
        int n = (byte)(toIndex - fromIndex + 1);
        if (n <= 1) throw new ArgumentOutOfRangeException(null, "[MyBitSet8] SetValueOfBits(): Number of bits less than or equals 1");
        if (n >= NUM_BIT) throw new ArgumentOutOfRangeException(null, "[MyBitSet8] SetValueOfBits(): Number of bits greater than or equals " + NUM_BIT);
        byte limit = (byte)((1 << n) - 1);
        if (value > limit) throw new ArgumentOutOfRangeException(null, "[MyBitSet8] SetValueOfBits(): Value out of range");
        // A field running past the top bit would lose its high bits without a word.
        if (fromIndex >= NUM_BIT || toIndex >= NUM_BIT) throw new ArgumentOutOfRangeException(null, "[MyBitSet8] SetValueOfBits(): Index out of range");
        byte mask = (byte)(limit << fromIndex);
        mValue = (byte)((mValue & ~mask) | (value << fromIndex));
    }

    /// <summary>The unsigned number in bits fromIndex to toIndex; the whole word is allowed.</summary>
    public byte GetValueOfBits(byte fromIndex, byte toIndex)
    {
        if (fromIndex >= toIndex) throw new ArgumentException("[MyBitSet8] GetValueOfBits(): fromIndex greater than or equals toIndex");
        if (toIndex >= NUM_BIT) throw new ArgumentOutOfRangeException(null, "[MyBitSet8] GetValueOfBits(): Index out of range");
        byte top = (byte)(mValue << (NUM_BIT - 1 - toIndex));
        return (byte)(top >> (NUM_BIT - (toIndex - fromIndex + 1)));
    }
}
