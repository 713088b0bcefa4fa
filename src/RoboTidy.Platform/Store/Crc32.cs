/*
 * Computes the checksum a byte at a time from a table built once, when the type is initialised.
 */
namespace RoboTidy.Platform.Store;

/// <summary>CRC-32 (the common zip/PNG polynomial, reflected, 0xEDB88320) used to check the progress file.</summary>
internal static class Crc32
{
    private static readonly uint[] Table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        // Starting from all ones makes leading zero bytes change the result.
        uint crc = 0xFFFF_FFFFu;
        foreach (byte b in data)
        {
            // One lookup does the work of eight single-bit steps in BuildTable.
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        // Empty data gives 0.
        return ~crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // Lowest bit first: n = 128 becomes the bare polynomial at the eighth step.
                c = (c & 1) != 0 ? 0xEDB8_8320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
