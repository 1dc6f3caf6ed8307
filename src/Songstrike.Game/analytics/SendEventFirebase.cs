/// <summary>
/// The game's button and song events: plain arguments turned into an event name and a parameter map for
/// the analytics router, always for every back-end but attribution.
/// </summary>
public static class SendEventFirebase
{
    /// <summary>One event with one parameter, such as "button_click" with "button_home" = "success".</summary>
    public static void sendEvent1Param(string name_event, string value, object success)
    {
        var map = new Dictionary<string, object> { [value] = success };
        AnalyticService.Instance.LogEvent(name_event, map, ANALYTIC_MODULE.ALL_EXCLUDE_APPSFLYER);
    }

    /// <summary>One event with the listed parameters, in list order. A name listed twice keeps its first value.</summary>
    public static void sendEventManyParams(string nameVent, List<ParamEvent> arrParam)
    {
        var map = new Dictionary<string, object>(3);
        foreach (ParamEvent param in arrParam)
        {
            if (!map.TryAdd(param.paramName, param.paramValue))
            {
                AnalyticService.Instance.Log.Warning($"Event {nameVent}: parameter {param.paramName} is listed twice; the first value is kept.");
            }
        }

        AnalyticService.Instance.LogEvent(nameVent, map, ANALYTIC_MODULE.ALL_EXCLUDE_APPSFLYER);
    }

    public static void song_start(string namesong, int idsong, TypeSong typeSong) =>
        sendEventManyParams(AnalyticsEventConst.song_start, SongParams(namesong, idsong, typeSong));

    public static void song_end(string namesong, int idsong, TypeSong typeSong) =>
        sendEventManyParams(AnalyticsEventConst.song_end, SongParams(namesong, idsong, typeSong));

    /// <summary>A failed run, sent under its own name so it is never counted as a finished song.</summary>
    public static void song_fail(string namesong, int idsong, TypeSong typeSong, int score, int curency)
    {
        List<ParamEvent> list = SongParams(namesong, idsong, typeSong);
        list.Add(new ParamEvent("progress", "%"));
        list.Add(new ParamEvent("score", score));
        list.Add(new ParamEvent("currency", curency));
        list.Add(new ParamEvent("challenge", "null"));
        list.Add(new ParamEvent("obstacle", "platfrom_name"));
        sendEventManyParams(AnalyticsEventConst.song_fail, list);
    }

    private static List<ParamEvent> SongParams(string namesong, int idsong, TypeSong typeSong) =>
    [
        new ParamEvent("name", namesong),
        new ParamEvent("level", idsong),
        new ParamEvent("unlock", typeSong),
    ];
}
