namespace MyClasses;

/// <summary>Flags and small unsigned fields packed into one 16-bit word; bit 0 is the least significant.</summary>
public sealed class MyBitSet16 : MyBitSetBase<ushort>
{
    public const int NUM_BIT = 16;

    private protected override string ClassName => nameof(MyBitSet16);
}
