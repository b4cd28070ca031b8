/*
 * Checks Sha256.HashData against fixed hex digests, then against the platform's own SHA-256 on
 * pseudo-random data.
 */
using System.Text;

namespace Zorvex.Game.Tests.Art;

public class Sha256Tests
{
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    public void Gives_the_published_digests(string text, string hex) =>
        Assert.Equal(hex, Convert.ToHexStringLower(Sha256.HashData(Encoding.ASCII.GetBytes(text))));

    [Fact]
    public void Agrees_with_the_system_at_every_length_around_the_block_and_padding_edges()
    {
        // A fixed seed keeps a failure repeatable.
        var random = new Random(7);
        // Padding takes at least 9 bytes and blocks hold 64, so 55 bytes fit one block while 56
        // need a second; 119 and 120 straddle the next such edge.
        foreach (int length in new[] { 1, 55, 56, 57, 63, 64, 65, 119, 120, 127, 128, 129, 1000, 70_001 })
        {
            var data = new byte[length];
            random.NextBytes(data);
            Assert.Equal(System.Security.Cryptography.SHA256.HashData(data), Sha256.HashData(data));
        }
    }
}
