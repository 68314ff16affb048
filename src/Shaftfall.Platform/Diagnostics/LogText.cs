namespace Shaftfall.Platform.Diagnostics;

/// <summary>Keeps what a log line repeats of outside input short.</summary>
public static class LogText
{
    /// <summary>The most characters of outside input a line repeats.</summary>
    public const int MaxEcho = 200;

    /// <summary>The text as it is when short; else its first <paramref name="max"/> characters and an ellipsis.</summary>
    public static string Clip(string? text, int max = MaxEcho)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(max);
        if (text is null || text.Length <= max)
        {
            return text ?? "";
        }
        // Never split a surrogate pair: half a character would print as garbage.
        var cut = char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;
        return string.Concat(text.AsSpan(0, cut), "…");
    }
}
