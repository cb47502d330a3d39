namespace MyClasses;

/// <summary>Flags and small unsigned fields packed into one 32-bit word; bit 0 is the least significant.</summary>
public sealed class MyBitSet32 : MyBitSetBase<uint>
{
    public const int NUM_BIT = 32;

    private protected override string ClassName => nameof(MyBitSet32);
}
