/// <summary>One named value of an analytics event.</summary>
public sealed class ParamEvent
{
    public string paramName;
    public object paramValue;

    public ParamEvent(string paramName, object paramValue)
    {
        this.paramName = paramName;
        this.paramValue = paramValue;
    }
}
