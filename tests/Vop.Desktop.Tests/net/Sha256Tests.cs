using System.Text;
using Vop.Desktop.Platform;

namespace Vop.Desktop.Tests.Net;

/// <summary>The plain SHA-256 gives the system's digest, so the download cache's folder names stay as they were.</summary>
public sealed class Sha256Tests
{
    [Fact]
    public void Every_length_around_the_block_edges_hashes_as_the_system_does()
    {
        var random = new Random(16);
        // 55, 56 and 64 are where the padding takes a second block or the data a whole one.
        foreach (int length in Enumerable.Range(0, 200).Concat([1000, 4096, 65537]))
        {
            var data = new byte[length];
            random.NextBytes(data);
            Assert.Equal(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(data)), Convert.ToHexString(Sha256.HashData(data)));
        }
    }

    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    public void The_published_examples_give_their_digests(string text, string digest) =>
        Assert.Equal(digest, Convert.ToHexStringLower(Sha256.HashData(Encoding.ASCII.GetBytes(text))));
}
