using System.Globalization;

namespace Quorv.Utils;

/// <summary>Reference ids made of random digits from 1 to 9, so that none starts with or holds a zero.</summary>
public static class IdGenerator
{
    /// <summary><paramref name="digit"/> must be 1 to 9 so that the number fits an int.</summary>
    public static int Generate(int digit)
    {
        if (digit is < 1 or > 9) throw new ArgumentOutOfRangeException(nameof(digit), digit, "An id has 1 to 9 digits.");
        var text = new char[digit];
        for (var i = 0; i < digit; i++) text[i] = (char)('0' + UtilsClass.RandValue(1, 10));
        return int.Parse(text, CultureInfo.InvariantCulture);
    }
}
