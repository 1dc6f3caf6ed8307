using System.Globalization;

namespace Songstrike.Sdk.RemoteServices;

/// <summary>One parameter of a remote analytics event: a name with a 64-bit integer, a double or a text.</summary>
public sealed class AnalyticsParameter
{
    public AnalyticsParameter(string name, long value)
    {
        Name = name;
        Value = value;
    }

    public AnalyticsParameter(string name, double value)
    {
        Name = name;
        Value = value;
    }

    public AnalyticsParameter(string name, string value)
    {
        Name = name;
        Value = value;
    }

    public string Name { get; }

    /// <summary>A boxed <see cref="long"/>, <see cref="double"/> or <see cref="string"/>.</summary>
    public object Value { get; }

    public override string ToString() => Name + "=" + Convert.ToString(Value, CultureInfo.InvariantCulture);
}
