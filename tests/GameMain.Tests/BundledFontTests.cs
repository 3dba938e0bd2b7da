/*
 * Compares the characters the game draws with those the bundled font file can show. FontCharacters
 * finds the font in the source tree and CmapFormat4 reads its character map straight from the
 * bytes. TextsOfEveryScene starts the game headless in one language and gathers the language table
 * and the Text values of each player scene. A text set later than three frames after loading is
 * covered only if it comes from that table.
 */
using System.Buffers.Binary;
using Content;
using Platform;
using VelkFramework;

namespace GameMain.Tests;

/// <summary>
/// The game brings its own font, cut down to the characters it draws: every text of every scene, in
/// both languages, must be in it, or it would show blank on a machine without Japanese fonts.
/// </summary>
public sealed class BundledFontTests
{
    private static HashSet<int> FontCharacters()
    {
        // Walks up from the test output folder to the one holding the solution file, so the font
        // checked is the one in the source tree.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "FragilePile.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var font = File.ReadAllBytes(Path.Combine(dir!.FullName, "src/platform_raylib/Fonts/VL-PGothic-Subset.ttf"));
        return CmapFormat4(font);
    }

    /// <summary>The codepoints of the font's first format-4 character map.</summary>
    private static HashSet<int> CmapFormat4(byte[] f)
    {
        var span = f.AsSpan();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            // Table records are 16 bytes each and start at byte 12, so the second is at 28; the
            // tag comes first and the table's offset 8 bytes in.
            var rec = span[(12 + 16 * i)..];
            if (rec[..4].SequenceEqual("cmap"u8)) cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
        }
        Assert.True(cmap >= 0, "no cmap table");
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(span[(cmap + 2)..]);
        for (int i = 0; i < subtables; i++)
        {
            // A subtable's offset counts from the start of the cmap table, not of the file.
            int off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(span[(cmap + 4 + 8 * i + 4)..]);
            if (BinaryPrimitives.ReadUInt16BigEndian(span[off..]) != 4) continue;
            int segX2 = BinaryPrimitives.ReadUInt16BigEndian(span[(off + 6)..]);
            // The four arrays are segX2 bytes long each, with 2 padding bytes after the first.
            // With 3 segments segX2 is 6, and they start at off + 14, + 22, + 28 and + 34.
            int ends = off + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            var set = new HashSet<int>();
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(span[(ends + 2 * s)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(span[(starts + 2 * s)..]);
                int delta = BinaryPrimitives.ReadInt16BigEndian(span[(deltas + 2 * s)..]);
                int rangeAt = ranges + 2 * s;
                int range = BinaryPrimitives.ReadUInt16BigEndian(span[rangeAt..]);
                // 0xFFFF closes the segment list and is no character, so it is skipped.
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    // With range 0 the glyph is the code plus delta, modulo 65536: 65 with delta
                    // -29 gives 36. Otherwise range is a byte distance counted from its own
                    // position in the file.
                    int glyph = range == 0
                        ? (c + delta) & 0xFFFF
                        : BinaryPrimitives.ReadUInt16BigEndian(span[(rangeAt + range + 2 * (c - start))..]);
                    // Glyph 0 stands for a missing character.
                    if (glyph != 0) set.Add(c);
                }
            }
            return set;
        }
        Assert.Fail("no format-4 character map");
        return [];
    }

    private static IEnumerable<string> TextsOfEveryScene(string language)
    {
        var host = new HeadlessHost();
        // Set before LanguageScript.Reload, so the texts are loaded for this language.
        host.Services.SystemLanguage = language;
        GameContent.Register(host.Engine);
        GlobalDataScript.Reload();
        LanguageScript.Reload();
        GameContent.InitCatalogue();
        var texts = new List<string>();
        for (int i = 0; i < LanguageScript.Count; i++) texts.Add(LanguageScript.GetStr((LanguageScript.eDISPLAY_NO)i));
        foreach (var scene in GameContent.PlayerScenes)
        {
            GameContent.PrepareStart(scene);
            host.LoadScene(scene);
            host.RunFrames(3);
            texts.AddRange(host.Scene.AllObjects.SelectMany(o => o.GetComponents<Text>()).Select(t => t.Value));
        }
        return texts;
    }

    [Theory]
    [InlineData("ja")]
    [InlineData("en")]
    public void Every_text_the_scenes_draw_is_in_the_bundled_font(string language)
    {
        // Runes join surrogate pairs into one codepoint. Line breaks and other codes below 0x20
        // are not drawn as glyphs and are left out.
        var font = FontCharacters();
        var missing = TextsOfEveryScene(language)
            .SelectMany(t => t.EnumerateRunes())
            .Where(r => r.Value >= 0x20 && !font.Contains(r.Value))
            .Select(r => r.ToString())
            .Distinct()
            .ToList();
        Assert.True(missing.Count == 0, "not in the font (run tools/fonts/subset.sh): " + string.Join(" ", missing));
        // Two known characters show that the map was really read.
        Assert.True(font.Contains('あ') && font.Contains('A'));
    }
}
