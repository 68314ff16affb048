using System.Globalization;
using Shaftfall.Game.Core;

namespace Shaftfall.Game.Services;

/// <summary>
/// Compact display of whole numbers: at most three leading digits, two truncated decimals and a magnitude
/// suffix ("K", "M", "B", "T", then generated letters). Main thread only: the sign is carried class-wide
/// from one step of a call to the next.
/// </summary>
public static class SuffixFormat
{
    /// <summary>Suffix by magnitude index (1000 to the power of the index). Grows in whole blocks, never shrinks.</summary>
    internal static List<string> suffixList = new();

    /// <summary>Extension passes run over <see cref="suffixList"/>.</summary>
    internal static int generationCount;

    // Sign of the number being formatted, handed from FormatWithSuffix to FormatNumberWithSuffix.
#pragma warning disable IDE1006 // keeps the name the rest of the team knows
    private static bool negative;
#pragma warning restore IDE1006

    static SuffixFormat()
    {
        // A new game in the same process (tests) starts from an empty list, as a new process would.
        GameRuntime.RegisterReset(static () =>
        {
            suffixList = new List<string>();
            generationCount = 0;
            negative = false;
        });
    }

    public static string FormatWithSuffix(int num)
    {
        negative = num < 0;
        // Widened first so that int.MinValue keeps its true magnitude.
        var magnitude = Math.Abs((long)num);
        return FormatNumberWithSuffix(magnitude.ToString(CultureInfo.InvariantCulture));
    }

    private static string FormatNumberWithSuffix(string num)
    {
        var n = num.Length;
        if (n < 4)
        {
            return negative ? "-" + num : num;
        }
        var a = n - 1;
        var g = (a % 3) + 1;
        // Truncated to two decimals, never rounded: 9999 reads 9.99K.
        var text = string.Concat(num.AsSpan(0, g), ".", num.AsSpan(g, 2));
        text = text.TrimEnd('0').TrimEnd('.');
        text += GetSuffixForNumber(a / 3);
        return negative ? "-" + text : text;
    }

    internal static string GetSuffixForNumber(int suffixID)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(suffixID);
        if (suffixList.Count == 0)
        {
            suffixList = CreateFirstSuffix();
        }
        if (suffixID > suffixList.Count - 1)
        {
            IncreaseSuffixList(suffixList, suffixID);
        }
        return suffixList[suffixID];
    }

    private static List<string> CreateFirstSuffix() => new() { "", "K", "M", "B", "T" };

    private static void IncreaseSuffixList(List<string> suffixesList, int suffixIndex)
    {
        while (suffixesList.Count - 1 < suffixIndex)
        {
            if (generationCount == 0)
            {
                // "k" would read as thousands.
                for (var c = 'a'; c <= 'z'; c++)
                {
                    if (c != 'k')
                    {
                        suffixesList.Add(c.ToString());
                    }
                }
            }
            else
            {
                var first = (char)(96 + generationCount);
                for (var c = 'a'; c <= 'z'; c++)
                {
                    suffixesList.Add(new string([first, c]));
                }
            }
            generationCount++;
        }
    }
}
