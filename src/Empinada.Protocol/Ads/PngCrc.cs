namespace Empinada.Protocol.Ads;

/// <summary>The CRC-32 that guards every chunk of a PNG file (the ad creatives' picture format).</summary>
public static class PngCrc
{
    private static readonly uint[] Table = BuildTable();

    /// <summary>The CRC of a chunk's type and data, as the file stores it.</summary>
    public static uint Of(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in type)
            c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (byte b in data)
            c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
