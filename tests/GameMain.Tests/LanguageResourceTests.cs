/*
 * Checks the shipped language table: its 21 rows, its two columns and the choice of column by
 * system language. The table and the language number are static in LanguageScript, so a test that
 * reads texts first sets the language and loads again.
 */
using System.Runtime.CompilerServices;
using Content;
using Platform;
using VelkFramework;
using static VelkFramework.LanguageScript;

namespace GameMain.Tests;

public class LanguageResourceTests
{
    private readonly HeadlessHost _host = new();

    public LanguageResourceTests()
    {
        // Runs the static constructor now; otherwise it could run at first use inside a test,
        // after the log was cleared.
        RuntimeHelpers.RunClassConstructor(typeof(LanguageScript).TypeHandle);
        LanguageResource.Register();
        _host.LogSink.Clear();
    }

    [Theory]
    [InlineData("ja", SYSTEM_LANGUAGE_JP, "Fragile Pileを楽しんでいただけていますか？\n★5のレビューで応援していただけるとうれしいです！")]
    [InlineData("en", SYSTEM_LANGUAGE_NO_JP, "Enjoying Fragile Pile?\nA ★5 review would mean a lot to us!")]
    public void TheShippedTableHasEveryTextInBothLanguages(string system, int languageNo, string review)
    {
        _host.Services.SystemLanguage = system;

        LanguageScript.Reload();

        Assert.Equal(languageNo, LanguageNo);
        Assert.Equal(21, LanguageScript.Count);
        Assert.Empty(_host.Errors);
        Assert.Equal(review, GetStr(eDISPLAY_NO.REVIEW_MESSAGE));
        Assert.All(Enum.GetValues<eDISPLAY_NO>(), id => Assert.False(string.IsNullOrWhiteSpace(GetStr(id))));
        // The ids run from 0 to 20, so 21 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => GetStr((eDISPLAY_NO)21));
    }

    [Fact]
    public void EveryLineHoldsExactlyTheTwoLanguageCells()
    {
        var text = Resources.Load<TextAsset>(LanguageResource.PATH)!.Text;
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal(21, lines.Length);
        // A comma inside a text would show up here as a third cell.
        Assert.All(lines, l => Assert.Equal(2, l.TrimEnd('\r').Split(',').Length));
    }

    [Fact]
    public void TheTwoColumnsDifferForTheMessagesTheGameShows()
    {
        _host.Services.SystemLanguage = "ja";
        LanguageScript.Reload();
        var japanese = Enum.GetValues<eDISPLAY_NO>().ToDictionary(id => id, GetStr);

        // Set directly and followed by LoadCsv, because Reload would choose by the system
        // language, still "ja".
        LanguageNo = SYSTEM_LANGUAGE_NO_JP;
        LoadCsv();

        Assert.NotEqual(japanese[eDISPLAY_NO.REVIEW_MESSAGE], GetStr(eDISPLAY_NO.REVIEW_MESSAGE));
        Assert.NotEqual(japanese[eDISPLAY_NO.LOADING_MESSAGE], GetStr(eDISPLAY_NO.LOADING_MESSAGE));
        Assert.Equal("Loading...", GetStr(eDISPLAY_NO.LOADING_MESSAGE));
    }
}
