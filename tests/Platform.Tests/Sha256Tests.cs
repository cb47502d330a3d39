using System.Text;
using LatticeDash.Platform;

namespace Platform.Tests;

/// <summary>The managed SHA-256 gives the standard's digests, and the system library's for every length around
/// the padding's edges (a block, the 56 bytes past which the length takes a block of its own) and a long input.</summary>
public sealed class Sha256Tests
{
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    public void KnownDigests(string text, string digest) =>
        Assert.Equal(digest, Convert.ToHexStringLower(Sha256.HashData(Encoding.ASCII.GetBytes(text))));

    [Theory]
    [InlineData(1)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(119)]
    [InlineData(120)]
    [InlineData(128)]
    [InlineData(1_000_003)]
    public void SameAsTheSystemLibrary(int length)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        Assert.Equal(System.Security.Cryptography.SHA256.HashData(data), Sha256.HashData(data));
        // Into a larger buffer: the digest's 32 bytes, the rest untouched.
        var into = Enumerable.Repeat((byte)0xEE, 40).ToArray();
        Sha256.HashData(data, into);
        Assert.Equal(System.Security.Cryptography.SHA256.HashData(data), into[..32]);
        Assert.All(into[32..], b => Assert.Equal(0xEE, b));
    }

    [Fact]
    public void RefusesADestinationTooShort() =>
        Assert.Throws<ArgumentException>(() => Sha256.HashData([1, 2, 3], new byte[31]));
}
