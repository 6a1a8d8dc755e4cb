using System.Globalization;

/// <summary>Short display text for large amounts: 1234567 → "1.23M", then K, M, B, T, aa, ab, ….</summary>
public sealed class MoneyConverter
{
    private static readonly string[] _InitialDigitLetters = ["", "K", "M", "B", "T"];
    private static readonly string[] _ExtendedDigitLetters = [.. Enumerable.Range(0, 26).Select(i => ((char)('a' + i)).ToString())];

    public string GetMoneyString(double money) => NumberToTruncatedDigits(money);

    private static string NumberToTruncatedDigits(double number)
    {
        int i = 0;

        // Infinity divided by 1000 stays infinite; without this the loop would never end.
        while (number >= 1000 && double.IsFinite(number))
        {
            number /= 1000;
            i++;
        }

        string text = string.Format(CultureInfo.CurrentCulture, "{0:N2}", number);
        return text + Suffix(i);
    }

    private static string Suffix(int i) => i < 5
        ? _InitialDigitLetters[i]
        : _ExtendedDigitLetters[(i - 5) / 26] + _ExtendedDigitLetters[(i - 5) % 26];
}
