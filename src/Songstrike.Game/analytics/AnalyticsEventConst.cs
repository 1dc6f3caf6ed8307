/// <summary>The names of the game's analytics events.</summary>
public static class AnalyticsEventConst
{
    /// <summary>
    /// SendEventFirebase.song_start sends this name with the parameters name, level and unlock. A
    /// const is copied into the code that uses it, so an assembly built against an older value
    /// keeps that value until it is rebuilt.
    /// </summary>
    public const string song_start = "song_start";
    public const string song_end = "song_end";
    public const string song_result = "song_result";
    /// <summary>
    /// A failed run carries progress, score, currency, challenge and obstacle on top of the three
    /// parameters that song_start and song_end send.
    /// </summary>
    public const string song_fail = "song_fail";
    public const string tutorial = "tutorial";
    public const string tutorial_start = "tutorial_start";
    public const string tutorial_finish = "tutorial_finish";
    /// <summary>
    /// The identifier and the text differ here: the event itself is named button_click.
    /// </summary>
    public const string ubutton_clickid = "button_click";
    public const string share = "share";
    public const string item_buy = "item_buy";
    public const string currency_income = "currency_income";
    public const string item_usage = "item_usage";
    public const string status_change = "status_change";
    public const string level_up = "level_up";
    /// <summary>
    /// UserPropertiesTracker uses the same text as the key of a running total; here it names a
    /// single event.
    /// </summary>
    public const string videoads_show = "videoads_show";
    public const string videoads_finish = "videoads_finish";
    public const string videoads_click = "videoads_click";
    public const string fullads_show = "fullads_show";
    public const string fullads_finish = "fullads_finish";
    public const string fullads_click = "fullads_click";
    public const string bannerads_show = "bannerads_show";
    public const string bannerads_click = "bannerads_click";
    public const string fullads_request = "fullads_request";
    public const string fullads_request_finish = "fullads_request_finish";
    public const string fullads_request_fail = "fullads_request_fail";
    public const string fullads_user_all_show = "fullads_user_all_show";
    public const string fullads_enter = "fullads_enter";
    public const string fullads_fail_load = "fullads_fail_load";
    public const string videoads_enter = "videoads_enter";
    public const string videoads_fail_load = "videoads_fail_load";
    public const string videoads_end = "videoads_end";
}
