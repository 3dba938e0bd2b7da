using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// A lossless compact form of a sprite's RGBA bytes, made once its texture is uploaded so that the bytes are not
/// held twice. UI art is mostly flat colour, transparent margins and vertical gradients, so a picture is coded as
/// runs of 32-bit pixels: a run of one pixel repeated, a run equal to the row above, or literal pixels. Coding and
/// decoding are plain managed code, safe on any thread.
/// </summary>
internal static class SpritePixels
{
    // A token's header is a variable-length count shifted left by two, with its kind in the low bits.
    private const int Literal = 0, Repeat = 1, Above = 2;

    // Shorter matches are cheaper as literals: a header and, for a repeat, a pixel.
    private const int MinRepeat = 3, MinAbove = 3;

    /// <summary>
    /// Whether a compact form is worth holding instead of the full bytes: it must save at least a quarter, or
    /// the decoding at each upload and read buys little.
    /// </summary>
    public static bool WorthKeeping(int packedBytes, int fullBytes) => packedBytes <= fullBytes - fullBytes / 4;

    /// <summary>The compact form of <paramref name="rgba"/>, a picture <paramref name="width"/> pixels wide.</summary>
    public static byte[] Pack(ReadOnlySpan<byte> rgba, int width)
    {
        var px = MemoryMarshal.Cast<byte, uint>(rgba);
        // Measured first, then written: no picture-sized scratch buffer.
        var packed = new byte[Code(px, width, Span<byte>.Empty)];
        Code(px, width, packed);
        return packed;
    }

    /// <summary>The RGBA bytes of <paramref name="pixels"/> pixels back from their compact form.</summary>
    public static byte[] Unpack(ReadOnlySpan<byte> packed, int width, int pixels)
    {
        var rgba = new byte[pixels * 4];
        Unpack(packed, width, MemoryMarshal.Cast<byte, uint>(rgba.AsSpan()));
        return rgba;
    }

    public static void Unpack(ReadOnlySpan<byte> packed, int width, Span<uint> px)
    {
        int at = 0, i = 0;
        while (at < packed.Length)
        {
            int header = ReadCount(packed, ref at);
            int n = header >> 2;
            if (n <= 0 || n > px.Length - i) throw new InvalidDataException("The packed picture does not fit its size.");
            int payload = (header & 3) switch { Literal => n * 4, Repeat => 4, _ => 0 };
            if (payload > packed.Length - at) throw new InvalidDataException("The packed picture is cut short.");
            switch (header & 3)
            {
                case Literal:
                    MemoryMarshal.Cast<byte, uint>(packed.Slice(at, n * 4)).CopyTo(px.Slice(i, n));
                    at += n * 4;
                    break;
                case Repeat:
                    px.Slice(i, n).Fill(MemoryMarshal.Read<uint>(packed[at..]));
                    at += 4;
                    break;
                case Above:
                    if (i < width) throw new InvalidDataException("A run copies a row above the first.");
                    // At most a row per copy: a longer run copies pixels that this run wrote itself.
                    for (int done = 0; done < n;)
                    {
                        int k = Math.Min(width, n - done);
                        px.Slice(i + done - width, k).CopyTo(px.Slice(i + done, k));
                        done += k;
                    }
                    break;
                default:
                    throw new InvalidDataException("Unknown token in a packed picture.");
            }
            i += n;
        }
        if (i != px.Length) throw new InvalidDataException("The packed picture is shorter than its size.");
    }

    /// <summary>Codes <paramref name="px"/> into <paramref name="dest"/>, or only counts the bytes when it is empty.</summary>
    private static int Code(ReadOnlySpan<uint> px, int width, Span<byte> dest)
    {
        bool write = !dest.IsEmpty;
        int at = 0, i = 0, literalStart = 0;
        while (i < px.Length)
        {
            int repeat = RepeatLength(px, i);
            int above = i >= width ? AboveLength(px, i, width) : 0;
            if (repeat < MinRepeat && above < MinAbove)
            {
                i++;
                continue;
            }
            FlushLiteral(px, literalStart, i, dest, write, ref at);
            if (repeat >= above)
            {
                at += WriteCount(dest, at, repeat << 2 | Repeat, write);
                if (write) MemoryMarshal.Write(dest[at..], px[i]);
                at += 4;
                i += repeat;
            }
            else
            {
                at += WriteCount(dest, at, above << 2 | Above, write);
                i += above;
            }
            literalStart = i;
        }
        FlushLiteral(px, literalStart, i, dest, write, ref at);
        return at;
    }

    private static void FlushLiteral(ReadOnlySpan<uint> px, int from, int to, Span<byte> dest, bool write, ref int at)
    {
        if (to <= from) return;
        int n = to - from;
        at += WriteCount(dest, at, n << 2 | Literal, write);
        if (write) MemoryMarshal.AsBytes(px.Slice(from, n)).CopyTo(dest[at..]);
        at += n * 4;
    }

    private static int RepeatLength(ReadOnlySpan<uint> px, int i)
    {
        uint v = px[i];
        // Most literal pixels fail here, before the vector search.
        if (i + 1 >= px.Length || px[i + 1] != v) return 1;
        int rest = px[(i + 1)..].IndexOfAnyExcept(v);
        return rest < 0 ? px.Length - i : rest + 1;
    }

    private static int AboveLength(ReadOnlySpan<uint> px, int i, int width)
    {
        if (px[i] != px[i - width]) return 0;
        var here = MemoryMarshal.AsBytes(px[i..]);
        var up = MemoryMarshal.AsBytes(px[(i - width)..]);
        return here.CommonPrefixLength(up) / 4;
    }

    // A sprite's bytes fit an int, so a count shifted by two does too: five bytes at most.
    private static int WriteCount(Span<byte> dest, int at, int value, bool write)
    {
        uint v = (uint)value;
        int n = 0;
        do
        {
            byte b = (byte)(v & 0x7f);
            v >>= 7;
            if (v != 0) b |= 0x80;
            if (write) dest[at + n] = b;
            n++;
        } while (v != 0);
        return n;
    }

    private static int ReadCount(ReadOnlySpan<byte> src, ref int at)
    {
        uint v = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (at >= src.Length || shift > 28) throw new InvalidDataException("A packed picture's count is cut short.");
            byte b = src[at++];
            v |= (uint)(b & 0x7f) << shift;
            if ((b & 0x80) == 0) return (int)v;
        }
    }
}
