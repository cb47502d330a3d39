using System.Numerics;

namespace MyClasses;

/// <summary>
/// Flags and small unsigned fields packed into one word of <typeparamref name="TWord"/>; bit 0 is the least
/// significant. Misuse is a programming error here, so it raises instead of logging, naming the concrete class.
/// </summary>
public abstract class MyBitSetBase<TWord> where TWord : struct, IBinaryInteger<TWord>, IUnsignedNumber<TWord>
{
    private static readonly int mNumBit = int.CreateTruncating(TWord.PopCount(TWord.AllBitsSet));

    private TWord mValue;

    private protected MyBitSetBase() { }

    public TWord Value
    {
        get => mValue;
        set => mValue = value;
    }

    /// <summary>The name the error messages carry.</summary>
    private protected abstract string ClassName { get; }

    public void Reset() => mValue = TWord.Zero;

    public void SetValueOfBit(byte index, bool value)
    {
        if (index >= mNumBit) throw _OutOfRange("SetValueOfBit(): Index out of range");
        TWord mask = TWord.One << index;
        mValue = value ? mValue | mask : mValue & ~mask;
    }

    public bool GetValueOfBit(byte index)
    {
        if (index >= mNumBit) throw _OutOfRange("GetValueOfBit(): Index out of range");
        return ((mValue >> index) & TWord.One) != TWord.Zero;
    }

    /// <summary>Stores <paramref name="value"/> in bits fromIndex to toIndex; fields of 2 to NUM_BIT - 1 bits.</summary>
    public void SetValueOfBits(byte fromIndex, byte toIndex, TWord value)
    {
        int n = (byte)(toIndex - fromIndex + 1);
        if (n <= 1) throw _OutOfRange("SetValueOfBits(): Number of bits less than or equals 1");
        if (n >= mNumBit) throw _OutOfRange("SetValueOfBits(): Number of bits greater than or equals " + mNumBit);
        TWord limit = (TWord.One << n) - TWord.One;
        if (value > limit) throw _OutOfRange("SetValueOfBits(): Value out of range");
        // A field running past the top bit would lose its high bits without a word.
        if (fromIndex >= mNumBit || toIndex >= mNumBit) throw _OutOfRange("SetValueOfBits(): Index out of range");
        TWord mask = limit << fromIndex;
        mValue = (mValue & ~mask) | (value << fromIndex);
    }

    /// <summary>The unsigned number in bits fromIndex to toIndex; the whole word is allowed.</summary>
    public TWord GetValueOfBits(byte fromIndex, byte toIndex)
    {
        if (fromIndex >= toIndex) throw new ArgumentException(_Message("GetValueOfBits(): fromIndex greater than or equals toIndex"));
        if (toIndex >= mNumBit) throw _OutOfRange("GetValueOfBits(): Index out of range");
        TWord top = mValue << (mNumBit - 1 - toIndex);
        return top >> (mNumBit - (toIndex - fromIndex + 1));
    }

    private string _Message(string text) => "[" + ClassName + "] " + text;

    private ArgumentOutOfRangeException _OutOfRange(string text) => new(null, _Message(text));
}
