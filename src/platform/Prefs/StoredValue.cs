using System.Globalization;

namespace Platform;

/// <summary>
/// Reads a stored value with the one rule every reader of the store follows: an absent key gives the
/// fresh-start value quietly; a value of the wrong type, or outside the range the game can use, gives the
/// fresh-start value too, with one error line naming the key. What the game itself wrote is always in range,
/// so only a damaged or hand-edited store takes the second path.
/// </summary>
public static class StoredValue
{
    public static int Int(string key, int fresh, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!PrefsStore.HasKey(key)) return fresh;
        int a = PrefsStore.GetInt(key, 0), b = PrefsStore.GetInt(key, 1);
        if (a != b) return Refuse(key, Describe(key), "a whole number", fresh);
        if (a < min || a > max) return Refuse(key, Inv(a), Range(min, max), fresh);
        return a;
    }

    /// <summary>Only finite values within the range are taken; NaN and infinities never are.</summary>
    public static float Float(string key, float fresh, float min = float.MinValue, float max = float.MaxValue)
    {
        if (!PrefsStore.HasKey(key)) return fresh;
        float a = PrefsStore.GetFloat(key, 0f), b = PrefsStore.GetFloat(key, 1f);
        if (a != b && !float.IsNaN(a)) return Refuse(key, Describe(key), "a number", fresh);
        if (!float.IsFinite(a) || a < min || a > max) return Refuse(key, Inv(a), $"a number from {Inv(min)} to {Inv(max)}", fresh);
        return a;
    }

    public static string String(string key, string fresh, int maxLength = int.MaxValue)
    {
        if (!PrefsStore.HasKey(key)) return fresh;
        string a = PrefsStore.GetString(key, ""), b = PrefsStore.GetString(key, "\0");
        if (!string.Equals(a, b, StringComparison.Ordinal)) return Refuse(key, Describe(key), "a text", fresh);
        if (a.Length > maxLength) return Refuse(key, $"a text of {a.Length} characters", $"at most {maxLength}", fresh);
        return a;
    }

    private static T Refuse<T>(string key, string found, string wanted, T fresh)
    {
        string instead = fresh is float f && float.IsNaN(f) ? "it is not used, as on a fresh start" : $"using {Show(fresh)} as on a fresh start";
        Log.Error($"Stored value '{key}' is {found}, not {wanted}; {instead}.");
        return fresh;
    }

    private static string Describe(string key)
    {
        if (PrefsStore.GetInt(key, 0) == PrefsStore.GetInt(key, 1)) return "a whole number";
        if (!(PrefsStore.GetFloat(key, 0f) != PrefsStore.GetFloat(key, 1f))) return "a number";
        return "a text";
    }

    private static string Range(int min, int max) =>
        max == int.MaxValue ? $"at least {Inv(min)}" : min == int.MinValue ? $"at most {Inv(max)}" : $"from {Inv(min)} to {Inv(max)}";

    private static string Inv(IFormattable v) => v.ToString(null, CultureInfo.InvariantCulture);

    private static string Show<T>(T v) => v is string s ? $"\"{s}\"" : v is IFormattable f ? Inv(f) : $"{v}";
}
