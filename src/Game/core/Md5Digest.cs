/*
 * Computes MD5 digests of bytes or text. Hash passes each whole 64-byte block to Block, then
 * builds the padded tail in a stack buffer and passes that too. Block mixes its input into four
 * running words held by Hash and passed by reference, so the blocks must be taken in order. Calls
 * share nothing but the constant tables.
 */
using System.Buffers.Binary;
using System.Text;

namespace Game.Core;

/// <summary>
/// MD5 (RFC 1321) in managed code. The digests here check shipped tables and saved values, not secrets;
/// the system's implementation spends milliseconds loading its native library on the first table.
/// </summary>
public static class Md5Digest
{
    /// <summary>
    /// Indexed by step number: each row serves one round of 16 steps, its four rotation amounts
    /// repeating.
    /// </summary>
    static readonly int[] Shifts =
    {
        7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22,
        5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20,
        4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23,
        6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21,
    };

    // floor(abs(sin(i + 1)) * 2^32)
    static readonly uint[] K =
    {
        0xd76aa478, 0xe8c7b756, 0x242070db, 0xc1bdceee, 0xf57c0faf, 0x4787c62a, 0xa8304613, 0xfd469501,
        0x698098d8, 0x8b44f7af, 0xffff5bb1, 0x895cd7be, 0x6b901122, 0xfd987193, 0xa679438e, 0x49b40821,
        0xf61e2562, 0xc040b340, 0x265e5a51, 0xe9b6c7aa, 0xd62f105d, 0x02441453, 0xd8a1e681, 0xe7d3fbc8,
        0x21e1cde6, 0xc33707d6, 0xf4d50d87, 0x455a14ed, 0xa9e3e905, 0xfcefa3f8, 0x676f02d9, 0x8d2a4c8a,
        0xfffa3942, 0x8771f681, 0x6d9d6122, 0xfde5380c, 0xa4beea44, 0x4bdecfa9, 0xf6bb4b60, 0xbebfbc70,
        0x289b7ec6, 0xeaa127fa, 0xd4ef3085, 0x04881d05, 0xd9d4d039, 0xe6db99e5, 0x1fa27cf8, 0xc4ac5665,
        0xf4292244, 0x432aff97, 0xab9423a7, 0xfc93a039, 0x655b59c3, 0x8f0ccc92, 0xffeff47d, 0x85845dd1,
        0x6fa87e4f, 0xfe2ce6e0, 0xa3014314, 0x4e0811a1, 0xf7537e82, 0xbd3af235, 0x2ad7d2bb, 0xeb86d391,
    };

    /// <summary>The 16-byte digest.</summary>
    public static byte[] Hash(ReadOnlySpan<byte> data)
    {
        uint a0 = 0x67452301, b0 = 0xefcdab89, c0 = 0x98badcfe, d0 = 0x10325476;
        int full = data.Length / 64;
        for (int i = 0; i < full; i++) Block(data.Slice(i * 64, 64), ref a0, ref b0, ref c0, ref d0);
        // The tail, a 1 bit, zeros, and the length in bits: one or two more blocks.
        Span<byte> tail = stackalloc byte[128];
        int rest = data.Length - full * 64;
        data[(full * 64)..].CopyTo(tail);
        tail[rest] = 0x80;
        // The marker byte and the 8-byte length need 9 bytes after the rest. A rest of 55 just
        // fits, 55 + 1 + 8 = 64; a rest of 56 needs 128. Data of exactly 64 bytes leaves a rest of
        // 0 and still gets one padding block.
        int tailLength = rest < 56 ? 64 : 128;
        // The cast applies before the multiplication; in int, the bit count would overflow from
        // 268435456 bytes on.
        BinaryPrimitives.WriteUInt64LittleEndian(tail[(tailLength - 8)..], (ulong)data.Length * 8);
        for (int off = 0; off < tailLength; off += 64) Block(tail.Slice(off, 64), ref a0, ref b0, ref c0, ref d0);
        var digest = new byte[16];
        BinaryPrimitives.WriteUInt32LittleEndian(digest, a0);
        BinaryPrimitives.WriteUInt32LittleEndian(digest.AsSpan(4), b0);
        BinaryPrimitives.WriteUInt32LittleEndian(digest.AsSpan(8), c0);
        BinaryPrimitives.WriteUInt32LittleEndian(digest.AsSpan(12), d0);
        return digest;
    }

    /// <summary>The digest of a text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string HexOf(string text) => Convert.ToHexStringLower(Hash(Encoding.UTF8.GetBytes(text)));

    static void Block(ReadOnlySpan<byte> block, ref uint a0, ref uint b0, ref uint c0, ref uint d0)
    {
        Span<uint> m = stackalloc uint[16];
        for (int i = 0; i < 16; i++) m[i] = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(i * 4, 4));
        uint a = a0, b = b0, c = c0, d = d0;
        for (int i = 0; i < 64; i++)
        {
            uint f;
            int g;
            // The shift gives the round, 0 to 3, and "& 15" keeps the word index within the block.
            // Step 17 is in round 1 and reads word (5 * 17 + 1) & 15 = 86 & 15 = 6.
            switch (i >> 4)
            {
                case 0: f = (b & c) | (~b & d); g = i; break;
                case 1: f = (d & b) | (~d & c); g = (5 * i + 1) & 15; break;
                case 2: f = b ^ c ^ d; g = (3 * i + 5) & 15; break;
                default: f = c ^ (b | ~d); g = (7 * i) & 15; break;
            }
            // The sums must wrap modulo 2^32, so this arithmetic has to stay unchecked.
            f += a + K[i] + m[g];
            // The order matters: each word takes its neighbour's old value, and b changes last
            // because c needs the old b.
            a = d;
            d = c;
            c = b;
            b += uint.RotateLeft(f, Shifts[i]);
        }
        // Adding to the incoming words, not replacing them, chains this block to those before it.
        a0 += a; b0 += b; c0 += c; d0 += d;
    }
}
