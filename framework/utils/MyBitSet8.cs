namespace MyClasses;

/// <summary>Flags and small unsigned fields packed into one 8-bit word; bit 0 is the least significant.</summary>
public sealed class MyBitSet8 : MyBitSetBase<byte>
{
    public const int NUM_BIT = 8;

    private protected override string ClassName => nameof(MyBitSet8);
}
