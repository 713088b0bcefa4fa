using System.Text;
using RoboTidy.Platform.Store;

namespace RoboTidy.Platform.Tests.Store;

public class Crc32Tests
{
    // Published check values of CRC-32 (IEEE); a wrong table or a missing final inversion changes every one.
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void Matches_known_check_values(string text, uint expected)
    {
        Assert.Equal(expected, Crc32.Compute(Encoding.ASCII.GetBytes(text)));
    }
}
