using Platform;

namespace VelkFramework;

/// <summary>
/// The framework's user-facing texts by id, in Japanese or in the one other language, read from the
/// text resource "Framework/CSV/Language" (one line per text, one comma-separated cell per language).
/// </summary>
public static class LanguageScript
{
    private const string CSV_PATH = "Framework/CSV/Language";

    public const int SYSTEM_LANGUAGE_JP = 0;
    public const int SYSTEM_LANGUAGE_NO_JP = 1;

    // The text widgets break lines at a line feed on every desktop, so both escapes become one.
    private const string LINE_BREAK = "\n";

    public enum eDISPLAY_NO
    {
        STAR_GET_TITLE = 0,
        STAR_GET_FIRST_PRIZE = 1,
        STAR_GET_THREE_MORE = 2,
        NO_THANK_YOU = 3,
        OPEN = 4,
        PROGRESS_COMPLETE = 5,
        ITEM_GET = 6,
        LOTTERY = 7,
        GET_STAR = 8,
        GET_PROGRESS = 9,
        COMPLETE = 10,
        LOCALPUSH_ONEDAY = 11,
        LOCALPUSH_TWODAY = 12,
        LOCALPUSH_THREEDAY = 13,
        LOCALPUSH_ONEWEEK = 14,
        ANDROID_LOCALPUSH_CHANNEL_NAME = 15,
        ANDROID_LOCALPUSH_DESCRIPTION = 16,
        COIN_UP = 17,
        ADS_FAILED = 18,
        REVIEW_MESSAGE = 19,
        LOADING_MESSAGE = 20,
    }

    /// <summary>The language and texts of one engine, set up the first time that engine asks for them.</summary>
    private sealed class State
    {
        public int LanguageNo;
        public string[] StrList = Array.Empty<string>();
    }

    private static readonly EngineLocal<State> Values = new(static () => new State(), static _ => Init());

    private static int _languageNo { get => Values.Value.LanguageNo; set => Values.Value.LanguageNo = value; }
    private static string[] StrList { get => Values.Value.StrList; set => Values.Value.StrList = value; }

    /// <summary>One read of the table: its texts for one column and the lines that had no cell there.</summary>
    private sealed record Parsed(string Csv, int LanguageNo, string[] Texts, string[] Missing);

    // Every engine (each of the bot's trials has one) reads the same table: the last read is kept and shared,
    // its texts being immutable, instead of splitting the whole file again per engine.
    private static volatile Parsed? s_lastParsed;

    /// <summary>The column <see cref="LoadCsv"/> reads; setting it does not reload.</summary>
    public static int LanguageNo
    {
        get => _languageNo;
        set => _languageNo = value;
    }

    /// <exception cref="ArgumentOutOfRangeException">No text was loaded with this id.</exception>
    public static string GetStr(eDISPLAY_NO e_disp)
    {
        var texts = StrList;
        if ((uint)e_disp >= (uint)texts.Length)
            throw new ArgumentOutOfRangeException(nameof(e_disp), e_disp, $"No text was loaded with id {(int)e_disp} ({texts.Length} loaded).");
        return texts[(int)e_disp];
    }

    public static void LoadCsv()
    {
        StrList = Array.Empty<string>();
        var asset = Resources.Load<TextAsset>(CSV_PATH);
        if (asset == null)
        {
            Log.Error("language csv not found : " + CSV_PATH);
            return;
        }

        var parsed = s_lastParsed;
        if (parsed == null || parsed.LanguageNo != _languageNo || !string.Equals(parsed.Csv, asset.Text, StringComparison.Ordinal))
            s_lastParsed = parsed = Parse(asset.Text, _languageNo);
        foreach (var line in parsed.Missing) Log.Error("language csv no data : " + line);
        StrList = parsed.Texts;
    }

    private static Parsed Parse(string csv, int languageNo)
    {
        var texts = new List<string>();
        var missing = new List<string>();
        using var reader = new StringReader(csv);
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            if (line.Length == 0) continue;
            var cells = line.Split(',');
            if (languageNo >= 0 && cells.Length > languageNo)
            {
                // The long escape first: replacing "\n" first would leave a stray "\r" behind.
                texts.Add(cells[languageNo].Replace("\\r\\n", LINE_BREAK, StringComparison.Ordinal)
                    .Replace("\\n", LINE_BREAK, StringComparison.Ordinal));
            }
            else
            {
                missing.Add(line);
            }
        }
        return new Parsed(csv, languageNo, texts.ToArray(), missing.ToArray());
    }

    /// <summary>How many texts are loaded, for tests.</summary>
    internal static int Count => StrList.Length;

    /// <summary>Re-runs the first-use initialisation (system language, then the table), for tests.</summary>
    internal static void Reload()
    {
        Values.Reset();
        _ = Values.Value;
    }

    private static void Init()
    {
        StrList = Array.Empty<string>();
        if (IsJapanese(OS.SystemLanguage))
        {
            LanguageNo = SYSTEM_LANGUAGE_JP;
            Log.Debug("SystemLanguage = Japanese");
        }
        else
        {
            LanguageNo = SYSTEM_LANGUAGE_NO_JP;
            Log.Debug("SystemLanguage = No Japanese");
        }
        LoadCsv();
    }

    // Accepts a bare code ("ja") as well as a locale name ("ja-JP", "ja_JP.UTF-8").
    private static bool IsJapanese(string language) =>
        language.Equals("ja", StringComparison.OrdinalIgnoreCase)
        || language.StartsWith("ja-", StringComparison.OrdinalIgnoreCase)
        || language.StartsWith("ja_", StringComparison.OrdinalIgnoreCase);
}
