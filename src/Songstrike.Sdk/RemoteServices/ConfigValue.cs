/*
 * Reads one configuration text as a string, a number or a flag, parsing it again on each access
 * and in the invariant culture, so the device's locale does not change a result.
 */
using System.Globalization;

namespace Songstrike.Sdk.RemoteServices;

/// <summary>A configuration value with its readings. A reading that does not fit gives 0 or false.</summary>
public readonly record struct ConfigValue(string Text, ConfigValueSource Source)
{
    public string StringValue => Text;

    public long LongValue
    {
        get
        {
            if (long.TryParse(Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long whole))
            {
                return whole;
            }

            // Reached by texts like "3.7" or "1e3", which give 3 and 1000; NaN and infinities give
            // 0.
            return double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out double real) && double.IsFinite(real)
                ? (long)Math.Clamp(Math.Truncate(real), long.MinValue, long.MaxValue)
                : 0;
        }
    }

    public double DoubleValue =>
        double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out double real) ? real : 0;

    public bool BooleanValue => Text.Trim().ToLowerInvariant() is "true" or "1" or "yes" or "on";
}
