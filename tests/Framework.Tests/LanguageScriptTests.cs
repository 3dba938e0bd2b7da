/*
 * Checks how the language table, a CSV text of one display text per line, becomes the list that
 * GetStr reads by id. Load registers a table, sets the system language and calls Reload, which
 * picks the column and fills the list; LoadCsv alone fills it again for the current LanguageNo.
 * Texts then reads the list back for comparison, and the host's log sink shows what the load
 * reported. The loader's state is static, so each test starts from its own host and table, and
 * Dispose takes the table away.
 */
using System.Runtime.CompilerServices;
using Platform;
using VelkFramework;
using static VelkFramework.LanguageScript;

namespace Framework.Tests;

public class LanguageScriptTests : IDisposable
{
    private const string PATH = "Framework/CSV/Language";

    private readonly HeadlessHost _host = new();

    // The first-use load must not land in a test's log.
    public LanguageScriptTests()
    {
        // Running the static constructor does nothing once the type is initialised, so this
        // matters for the first test in a process; Clear then drops whatever it logged.
        RuntimeHelpers.RunClassConstructor(typeof(LanguageScript).TypeHandle);
        _host.LogSink.Clear();
    }

    /// <summary>
    /// The text and the system language must both be in place before Reload, which reads them at
    /// that moment.
    /// </summary>
    private void Load(string csv, string systemLanguage = "en")
    {
        Resources.Local.RegisterText(PATH, csv);
        _host.Services.SystemLanguage = systemLanguage;
        Reload();
    }

    /// <summary>
    /// Walks ids 0 to Count - 1 and casts each to the enumeration, so it also works for tables
    /// shorter or longer than the list of named ids.
    /// </summary>
    private static string[] Texts() => Enumerable.Range(0, Count).Select(i => GetStr((eDISPLAY_NO)i)).ToArray();

    public void Dispose() => Resources.Local.Unregister(PATH);

    /// <summary>
    /// "ja" with or without a region takes the first cell; other codes, and an empty one, take the
    /// second.
    /// </summary>
    [Theory]
    [InlineData("ja", SYSTEM_LANGUAGE_JP, "SystemLanguage = Japanese", "はい")]
    [InlineData("ja-JP", SYSTEM_LANGUAGE_JP, "SystemLanguage = Japanese", "はい")]
    [InlineData("en", SYSTEM_LANGUAGE_NO_JP, "SystemLanguage = No Japanese", "Yes")]
    [InlineData("fr", SYSTEM_LANGUAGE_NO_JP, "SystemLanguage = No Japanese", "Yes")]
    [InlineData("", SYSTEM_LANGUAGE_NO_JP, "SystemLanguage = No Japanese", "Yes")]
    public void SystemLanguagePicksTheColumn(string system, int languageNo, string line, string text)
    {
        Load("はい,Yes", system);

        Assert.Equal(languageNo, LanguageNo);
        Assert.Equal(new[] { line }, _host.LogSink.Debugs);
        Assert.Equal(new[] { text }, Texts());
    }

    /// <summary>
    /// An id is the position among the non-blank lines. In the last case the lone \r pair and the
    /// \r\n\n each enclose a blank line, yet "c" still gets id 2.
    /// </summary>
    [Theory]
    [InlineData("a,A\nb,B\nc,C")]
    [InlineData("a,A\r\nb,B\r\nc,C\r\n")]
    [InlineData("a,A\rb,B\rc,C")]
    [InlineData("\n\na,A\n\n\nb,B\r\n\r\nc,C\n\n")]
    [InlineData("a,A\r\rb,B\r\n\nc,C")]
    public void LineEndsAndBlankLinesDoNotShiftIds(string csv)
    {
        Load(csv, "ja");
        Assert.Equal(new[] { "a", "b", "c" }, Texts());

        LanguageNo = SYSTEM_LANGUAGE_NO_JP;
        LoadCsv();
        Assert.Equal(new[] { "A", "B", "C" }, Texts());
        Assert.Empty(_host.Errors);
    }

    /// <summary>
    /// The cells are verbatim strings, so \n here is a backslash and a letter. The pair \r\n gives
    /// one line feed, while a \r with no \n after it stays as written.
    /// </summary>
    [Theory]
    [InlineData(@"one\ntwo", "one\ntwo")]
    [InlineData(@"one\r\ntwo", "one\ntwo")]
    [InlineData(@"a\r\nb\nc\r\n", "a\nb\nc\n")]
    [InlineData(@"\n\n", "\n\n")]
    [InlineData(@"keep\r here", @"keep\r here")]
    [InlineData(@"back\slash", @"back\slash")]
    public void EscapesBecomeLineFeeds(string cell, string expected)
    {
        Load($"{cell},{cell}", "ja");
        Assert.Equal(expected, GetStr(eDISPLAY_NO.STAR_GET_TITLE));

        LanguageNo = SYSTEM_LANGUAGE_NO_JP;
        LoadCsv();
        Assert.Equal(expected, GetStr(eDISPLAY_NO.STAR_GET_TITLE));
    }

    [Fact]
    public void ALineWithoutTheCellIsLoggedAndLaterIdsMoveUp()
    {
        // No placeholder is stored for the short line: "Third", on the third line, gets id 1
        // instead of 2.
        Load("first,First\nonly japanese\nthird,Third", "en");

        Assert.Equal(new[] { "First", "Third" }, Texts());
        Assert.Equal(new[] { "language csv no data : only japanese" }, _host.Errors);
        Assert.Equal("Third", GetStr(eDISPLAY_NO.STAR_GET_FIRST_PRIZE));
    }

    [Theory]
    [InlineData("en", new[] { "First", "Third" }, 1)]
    [InlineData("ja", new[] { "first", "only japanese", "third" }, 0)]
    public void EveryEngineReadingTheSameTableGetsItsTextsAndLogsItsOwnMissingCells(string system, string[] expected, int errors)
    {
        const string csv = "first,First\nonly japanese\nthird,Third";
        Load(csv, system);
        // A new host becomes the current one, so the Reload below fills and logs to it, not to
        // _host.
        var other = new HeadlessHost();
        try
        {
            Resources.Local.RegisterText(PATH, csv);
            other.Services.SystemLanguage = system;
            Reload();
            Assert.Equal(expected, Texts());
            // Counted before the column changes, since loading the second column of this table
            // would log the short line again.
            Assert.Equal(errors, other.Errors.Count());
            // Another column of the same table is read anew, not taken from the last read.
            LanguageNo = system == "ja" ? SYSTEM_LANGUAGE_NO_JP : SYSTEM_LANGUAGE_JP;
            LoadCsv();
            Assert.Equal(system == "ja" ? new[] { "First", "Third" } : new[] { "first", "only japanese", "third" }, Texts());
        }
        finally
        {
            // The table is removed while the second host is still current; only then is _host made
            // current, and its texts and errors must be as its own load left them.
            Resources.Local.Unregister(PATH);
            _host.Engine.MakeCurrent();
        }
        Assert.Equal(expected, Texts());
        Assert.Equal(errors, _host.Errors.Count());
    }

    [Fact]
    public void ALineWithOneCellLoadsInJapanese()
    {
        Load("first,First\nonly japanese\nthird,Third", "ja");

        Assert.Equal(new[] { "first", "only japanese", "third" }, Texts());
        Assert.Empty(_host.Errors);
    }

    /// <summary>
    /// "x," has a second cell that is empty, which loads as an empty text. "x" has no second cell,
    /// so it is logged, and the single error shows that the first load logged none.
    /// </summary>
    [Fact]
    public void TheWholeLineIsLoggedEvenWithATrailingComma()
    {
        Load("x,", "en");
        Assert.Equal(new[] { "" }, Texts());

        Load("x", "en");
        Assert.Equal(new[] { "language csv no data : x" }, _host.Errors);
    }

    /// <summary>
    /// Cells are split at each comma, so here the second cell is 語 and the cells after it are
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("ja", new[] { "日本" })]
    [InlineData("en", new[] { "語" })]
    public void ACommaInsideATextSplitsIt(string system, string[] expected)
    {
        Load("日本,語,English,more", system);

        Assert.Equal(expected, Texts());
    }

    /// <summary>
    /// Assigning LanguageNo changes the number alone. LoadCsv replaces the list instead of adding
    /// to it: three texts remain after each call, not six or nine.
    /// </summary>
    [Fact]
    public void SettingLanguageNoDoesNotReloadButLoadCsvRebuildsTheWholeList()
    {
        Load("赤,Red\n\n青,Blue\n緑,Green", "ja");

        LanguageNo = SYSTEM_LANGUAGE_NO_JP;
        Assert.Equal(new[] { "赤", "青", "緑" }, Texts());

        LoadCsv();
        Assert.Equal(new[] { "Red", "Blue", "Green" }, Texts());

        LanguageNo = SYSTEM_LANGUAGE_JP;
        LoadCsv();
        Assert.Equal(new[] { "赤", "青", "緑" }, Texts());
    }

    [Fact]
    public void TheTableStaysAsLoadedUntilLoadCsvRunsAgain()
    {
        Load("old,Old", "en");

        Resources.Local.RegisterText(PATH, "new,New");
        Assert.Equal("Old", GetStr(eDISPLAY_NO.STAR_GET_TITLE));

        LoadCsv();
        Assert.Equal("New", GetStr(eDISPLAY_NO.STAR_GET_TITLE));
    }

    /// <summary>
    /// Two texts are loaded, so 2 is the first id past the end, although the enumeration names it;
    /// 21 is the first value past the enumeration itself.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(21)]
    [InlineData(-1)]
    public void AnIdBeyondTheLoadedTextsThrowsToTheCaller(int id)
    {
        Load("a,A\nb,B", "en");

        Assert.Throws<ArgumentOutOfRangeException>(() => GetStr((eDISPLAY_NO)id));
    }

    /// <summary>
    /// A failed load also drops the texts of the previous one, so GetStr throws instead of
    /// returning "A".
    /// </summary>
    [Fact]
    public void AMissingResourceLogsAnErrorAndLoadsNothing()
    {
        Load("a,A", "en");
        Resources.Local.Unregister(PATH);
        _host.LogSink.Clear();

        LoadCsv();

        Assert.Equal(0, Count);
        Assert.Equal(new[] { "language csv not found : Framework/CSV/Language" }, _host.Errors);
        Assert.Throws<ArgumentOutOfRangeException>(() => GetStr(eDISPLAY_NO.STAR_GET_TITLE));
    }

    [Fact]
    public void AResourceOfAnotherTypeCountsAsMissing()
    {
        Resources.Local.Register(PATH, () => new object());
        _host.Services.SystemLanguage = "en";

        Reload();

        Assert.Equal(0, Count);
        Assert.Single(_host.Errors);
    }

    /// <summary>
    /// With -1 no line has a matching cell, so each is reported as having no data and the load ends
    /// without an exception.
    /// </summary>
    [Fact]
    public void ANegativeLanguageNoLogsEveryLine()
    {
        Load("a,A", "en");
        LanguageNo = -1;

        LoadCsv();

        Assert.Equal(0, Count);
        Assert.Equal(new[] { "language csv no data : a,A" }, _host.Errors);
    }

    /// <summary>
    /// The id doubles as the row number in the table, so the values must run from 0 to 20 without
    /// gaps; a member inserted in the middle would move the texts of those after it.
    /// </summary>
    [Fact]
    public void IdsFollowTheEnumeration()
    {
        Assert.Equal(19, (int)eDISPLAY_NO.REVIEW_MESSAGE);
        Assert.Equal(20, (int)eDISPLAY_NO.LOADING_MESSAGE);
        Assert.Equal(21, Enum.GetValues<eDISPLAY_NO>().Length);
        Assert.Equal(Enumerable.Range(0, 21), Enum.GetValues<eDISPLAY_NO>().Select(e => (int)e));
    }
}
