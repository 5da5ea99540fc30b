/*
 * Appends and verifies the last digit of EAN-13 codes, with Complete and IsValid sharing one
 * calculation.
 */
namespace PanelDiary.Server.Seed;

/// <summary>EAN-13 check digits.</summary>
internal static class Ean13
{
    /// <summary>Appends the check digit to twelve digits.</summary>
    public static string Complete(string twelveDigits)
    {
        if (twelveDigits.Length != 12 || !twelveDigits.All(char.IsAsciiDigit))
            throw new ArgumentException($"An EAN-13 body is twelve digits, not '{twelveDigits}'.", nameof(twelveDigits));
        return twelveDigits + CheckDigit(twelveDigits);
    }

    /// <summary>
    /// The length test comes first, so the slice and index stay in range.
    /// </summary>
    public static bool IsValid(string code) =>
        code.Length == 13 && code.All(char.IsAsciiDigit) && CheckDigit(code[..12]) == code[12];

    /// <summary>
    /// For 123456789012 the weighted sum is 92, giving 10 - 2 = 8. The outer remainder turns 10
    /// into 0 when the sum ends in 0.
    /// </summary>
    private static char CheckDigit(string twelveDigits)
    {
        var sum = 0;
        for (var i = 0; i < 12; i++)
            sum += (twelveDigits[i] - '0') * (i % 2 == 0 ? 1 : 3);
        return (char)('0' + (10 - sum % 10) % 10);
    }
}
