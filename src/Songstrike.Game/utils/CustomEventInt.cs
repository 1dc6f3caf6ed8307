namespace Solvane.Utils;

/// <summary>A named event whose parameters are all integers. The map is never null; a given map is kept, not copied.</summary>
public sealed class CustomEventInt
{
    public string eventName;
    public Dictionary<string, int> eventParams;

    public CustomEventInt(string eventName)
        : this(eventName, null)
    {
    }

    public CustomEventInt(string eventName, string key, int value)
        : this(eventName, new Dictionary<string, int> { [key] = value })
    {
    }

    public CustomEventInt(string eventName, Dictionary<string, int>? eventParams)
    {
        this.eventName = eventName;
        this.eventParams = eventParams ?? [];
    }
}
