using System.Globalization;

/// <summary>Short display text for large amounts: 1234567 → "1.23M", then K, M, B, T, aa, ab, ….</summary>
public sealed class MoneyConverter
{
    private static string[] _InitialDigitLetters = [];
    private static string[] _ExtendedDigitLetters = [];

    public MoneyConverter()
    {
        _InitialDigitLetters = ["", "K", "M", "B", "T"];
        _ExtendedDigitLetters = new string[26];
        for (int i = 0; i < 26; i++)
        {
            _ExtendedDigitLetters[i] = ((char)('a' + i)).ToString();
        }
    }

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
