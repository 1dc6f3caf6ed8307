/*
 * Converts one typed argument to the type of a parameter and names that type for the tester. The
 * three entry points first unwrap a nullable type, so int? is treated as int. Ask IsSupported
 * first, because Describe and TryConvert treat a type they do not recognise as a floating-point
 * number. TryConvert reports unusable text by returning false, and value is meaningful only when
 * it returns true.
 */
using System.Globalization;

namespace Tallis.GMConsole;

/// <summary>Turns typed console arguments into parameter values: texts, whole and decimal numbers, flags and enumerations.</summary>
internal static class ArgumentConverter
{
    public static bool IsSupported(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        return type == typeof(string) || type == typeof(bool) || type == typeof(char) || type.IsEnum || IsInteger(type) || IsDecimal(type);
    }

    /// <summary>The name a tester reads in help and in replies: "int", "number", "text", "true/false" or the enumeration's members.</summary>
    public static string Describe(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string))
        {
            return "text";
        }

        if (type == typeof(bool))
        {
            return "true/false";
        }

        if (type == typeof(char))
        {
            return "character";
        }

        if (type.IsEnum)
        {
            return string.Join("|", Enum.GetNames(type));
        }

        if (type == typeof(int))
        {
            return "int";
        }

        return IsInteger(type) ? "whole number" : "number";
    }

    public static bool TryConvert(string text, Type type, out object? value)
    {
        value = null;
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        if (target == typeof(string))
        {
            value = text;
            return true;
        }

        if (target == typeof(bool))
        {
            // Case is ignored but spaces are not: "ON" gives true, while " on" is refused.
            bool? flag = text.ToLowerInvariant() switch
            {
                "true" or "1" or "yes" or "on" => true,
                "false" or "0" or "no" or "off" => false,
                _ => null,
            };
            value = flag;
            return flag is not null;
        }

        if (target == typeof(char))
        {
            // Exactly one UTF-16 unit is required, so an empty text fails, and so does an emoji
            // that takes two.
            value = text.Length == 1 ? text[0] : null;
            return text.Length == 1;
        }

        if (target.IsEnum)
        {
            // Members by name (any case) or by a number the enumeration defines; any other number is not a member.
            if (Enum.TryParse(target, text, ignoreCase: true, out object? member) && Enum.IsDefined(target, member))
            {
                value = member;
                return true;
            }

            return false;
        }

        if (IsInteger(target))
        {
            // Decimal holds the full range of long and ulong exactly, so one parse serves all the
            // integer types. A sign is accepted, a fraction such as "1.5" is not.
            if (!decimal.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out decimal whole))
            {
                return false;
            }

            try
            {
                // The range check happens here: "300" for a byte or "-1" for a uint parses above,
                // then overflows and is refused.
                value = Convert.ChangeType(whole, target, CultureInfo.InvariantCulture);
                return true;
            }
            catch (OverflowException)
            {
                return false;
            }
        }

        // Parsed directly, since a detour through double would lose digits that a decimal can
        // hold.
        if (target == typeof(decimal))
        {
            bool read = decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal exact);
            value = exact;
            return read;
        }

        // Infinity, "NaN" and numbers too large for a double, such as "1e400", are refused here.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double number) || !double.IsFinite(number))
        {
            return false;
        }

        value = target == typeof(float) ? (float)number : number;
        // A number can fit a double yet not a float: "1e39" becomes infinity as a float and is
        // refused.
        return target != typeof(float) || float.IsFinite((float)number);
    }

    private static bool IsInteger(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte)
        || type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(sbyte);

    private static bool IsDecimal(Type type) => type == typeof(float) || type == typeof(double) || type == typeof(decimal);
}
