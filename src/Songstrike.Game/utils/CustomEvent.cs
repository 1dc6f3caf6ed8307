namespace Solvane.Utils;

/// <summary>A named analytics event with its parameters. The map is never null; a given map is kept, not copied.</summary>
public sealed class CustomEvent
{
    public string eventName;
    public Dictionary<string, object> eventParams;

    public CustomEvent(string eventName)
        : this(eventName, (Dictionary<string, object>?)null)
    {
    }

    public CustomEvent(string eventName, string key, string value)
        : this(eventName, new Dictionary<string, object> { [key] = value })
    {
    }

    public CustomEvent(string eventName, Dictionary<string, object>? eventParams)
    {
        this.eventName = eventName;
        this.eventParams = eventParams ?? [];
    }
}
