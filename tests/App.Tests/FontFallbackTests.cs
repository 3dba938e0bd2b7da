using PlatformRaylib;

namespace App.Tests;

public class FontFallbackTests
{
    private const int Snowman = 0x2603; // in DejaVu Sans and VL PGothic, not among the game's own texts

    [Fact]
    public void MachineFontsAreReadOnlyForACharacterTheGamesOwnFontLacks()
    {
        FontLibrary.EnsureLoaded();
        var own = FontLibrary.Primary;
        Assert.NotNull(own);
        Assert.Equal("Fonts/VL-PGothic-Subset.ttf", own!.Path);
        Assert.False(own.Ttf.HasGlyph(Snowman));

        // Latin, kana, kanji and full-width forms of the game's texts, regular and bold: the game's own face.
        foreach (int cp in "Aa0?あア日！".EnumerateRunes().Select(r => r.Value))
        {
            Assert.Same(own, FontLibrary.Pick(cp, bold: false));
            Assert.Equal(own.Path, FontLibrary.Pick(cp, bold: true)!.Path);
        }
        Assert.False(FontLibrary.FallbacksLoaded);

        var other = FontLibrary.Pick(Snowman, bold: false);
        Assert.True(FontLibrary.FallbacksLoaded);
        Assert.NotNull(other);
        // A machine face that has it (DejaVu Sans is on the machine image), or, with none, the first face and its '?'.
        if (!ReferenceEquals(own, other)) Assert.True(other!.Ttf.HasGlyph(Snowman), other.Path);
        else Assert.False(File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"));
        // The game's own face still comes first.
        Assert.Same(own, FontLibrary.Pick('A', bold: false));
    }
}
