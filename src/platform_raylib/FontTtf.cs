/*
 * Turns a font file's bytes into a codepoint-to-glyph map and a list of advance widths, so later
 * queries are lookups that never go back to the bytes. TryLoad is the way in: it checks the
 * signature and runs the private constructor, which reads the table directory first because every
 * other read starts from an offset found there. A missing table or a read past the end throws, and
 * TryLoad turns that into null.
 */
using System.Buffers.Binary;

namespace PlatformRaylib;

/// <summary>
/// The few tables of a TrueType / OpenType file that layout needs: which codepoints have glyphs (cmap),
/// vertical metrics (hhea) and advance widths (hmtx). The same numbers raylib's rasteriser uses, so
/// measured widths and drawn glyphs agree.
/// </summary>
internal sealed class FontTtf
{
    /// <summary>
    /// Format 12 groups can store glyph 0 here, so HasGlyph tests the value as well as the key.
    /// </summary>
    private readonly Dictionary<int, int> _glyphOf = new();
    private readonly ushort[] _advances;

    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    public int UnitsPerEm { get; }

    private FontTtf(byte[] d)
    {
        var tables = new Dictionary<string, (int Off, int Len)>();
        int n = U16(d, 4);
        for (int i = 0; i < n; i++)
        {
            // Directory records are 16 bytes after a 12-byte header, so record 2 starts at 44; its
            // tag is followed by a checksum, skipped here.
            int r = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(d, r, 4);
            tables[tag] = ((int)U32(d, r + 8), (int)U32(d, r + 12));
        }
        var head = tables["head"].Off;
        UnitsPerEm = U16(d, head + 18);
        var hhea = tables["hhea"].Off;
        Ascender = S16(d, hhea + 4);
        Descender = S16(d, hhea + 6);
        LineGap = S16(d, hhea + 8);
        int nMetrics = U16(d, hhea + 34);
        var hmtx = tables["hmtx"].Off;
        // At least one entry, so AdvanceUnits's clamp cannot produce index -1.
        _advances = new ushort[Math.Max(1, nMetrics)];
        for (int i = 0; i < nMetrics; i++) _advances[i] = U16(d, hmtx + i * 4);
        ReadCmap(d, tables["cmap"].Off);
    }

    public static FontTtf? TryLoad(byte[] data)
    {
        try
        {
            if (data.Length < 12) return null;
            uint tag = U32(data, 0);
            if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) return null; // TrueType, 'OTTO', 'true'
            return new FontTtf(data);
        }
        catch (Exception)
        {
            return null;
        }
    }

    public bool HasGlyph(int cp) => _glyphOf.TryGetValue(cp, out var g) && g != 0;

    /// <summary>Advance in font units; missing glyphs use glyph 0's.</summary>
    public int AdvanceUnits(int cp)
    {
        int g = _glyphOf.TryGetValue(cp, out var x) ? x : 0;
        // Glyphs past the last metric share its advance: with 3 metrics, glyph 10 reads entry 2.
        return _advances[Math.Min(g, _advances.Length - 1)];
    }

    /// <summary>stb_truetype's scale for a pixel height: ascender to descender spans the size.</summary>
    public float ScaleForPixelHeight(float px) => px / (Ascender - Descender);

    private void ReadCmap(byte[] d, int cmap)
    {
        int n = U16(d, cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < n; i++)
        {
            int r = cmap + 4 + i * 8;
            int pid = U16(d, r), eid = U16(d, r + 2);
            int off = cmap + (int)U32(d, r + 4);
            int fmt = U16(d, off);
            // Format 12 outranks format 4, which only holds 16-bit codepoints; on equal rank the
            // first subtable stays.
            int rank = (pid, eid, fmt) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank) { bestRank = rank; best = off; }
        }
        if (best < 0) return;
        if (U16(d, best) == 12)
        {
            int groups = (int)U32(d, best + 12);
            for (int g = 0; g < groups; g++)
            {
                int r = best + 16 + g * 12;
                int start = (int)U32(d, r), end = (int)U32(d, r + 4), gid = (int)U32(d, r + 8);
                // Glyph ids run in step with codepoints: start 65 with gid 36 maps 67 to 38. The
                // cap bounds the work one group can cause.
                for (int cp = start; cp <= end && cp - start < 0x30000; cp++) _glyphOf[cp] = gid + (cp - start);
            }
        }
        else
        {
            int segX2 = U16(d, best + 6);
            // segX2 is twice the segment count, hence each array's length in bytes; the extra 2
            // skips padding after the end codes.
            int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
                int delta = S16(d, deltas + s * 2);
                int ro = U16(d, ranges + s * 2);
                for (int cp = start; cp <= end && cp != 0xFFFF; cp++)
                {
                    int gid;
                    // The sum wraps at 16 bits: codepoint 65 with delta -29 gives glyph 36.
                    if (ro == 0) gid = (cp + delta) & 0xFFFF;
                    else
                    {
                        // ro counts bytes from its own entry: s = 1, ro = 4 and the fourth
                        // codepoint give ranges + 2 + 4 + 6.
                        int at = ranges + s * 2 + ro + (cp - start) * 2;
                        gid = U16(d, at);
                        // Zero means no glyph, so delta must not turn it into a real id.
                        if (gid != 0) gid = (gid + delta) & 0xFFFF;
                    }
                    if (gid != 0) _glyphOf[cp] = gid;
                }
            }
        }
    }

    private static ushort U16(byte[] d, int o) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(o));
    private static short S16(byte[] d, int o) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(o));
    private static uint U32(byte[] d, int o) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(o));
}
