using System.Globalization;
using Junction.Game.Core;

namespace Junction.Game.Economy;

/// <summary>Decimal text of a count; the small ones come from the shared table so a label costs no string.</summary>
internal static class NumberText
{
    public static string Of(int value) =>
        (uint)value < (uint)CMath.Digits.Length ? CMath.Digits[value] : value.ToString(CultureInfo.InvariantCulture);
}
