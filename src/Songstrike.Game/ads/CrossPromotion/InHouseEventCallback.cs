/*
 * Supplies the literal texts that the mediator's and the Android provider's LogEvent compare,
 * case-sensitively, with each plug-in message, so a changed value leaves its message unrecognised.
 */
namespace Solvane.CrossPromotion;

/// <summary>The event texts the cross-promotion plug-in reports, each equal to its own name.</summary>
public sealed class InHouseEventCallback
{
    public const string Cpro_init_fail = "Cpro_init_fail";
    public const string Cpro_loaded = "Cpro_loaded";
    public const string Cpro_error = "Cpro_error";
    public const string Cpro_Request = "Cpro_Request";
    public const string fullads_init = "fullads_init";
    public const string fullads_show = "fullads_show";
    public const string fullads_click = "fullads_click";
    /// <summary>
    /// Completes the pending interstitial with true, just as fullads_end does; whichever arrives
    /// first takes the callback and the second finds null.
    /// </summary>
    public const string fullads_close = "fullads_close";
    public const string fullads_end = "fullads_end";
    public const string fullads_error = "fullads_error";
    public const string videoads_init = "videoads_init";
    public const string videoads_show = "videoads_show";
    public const string videoads_click = "videoads_click";
    public const string videoads_close = "videoads_close";
    public const string videoads_end = "videoads_end";
    /// <summary>
    /// Sought anywhere in the message, so "videoads_error: 3" also matches and answers the pending
    /// reward callback with false.
    /// </summary>
    public const string videoads_error = "videoads_error";
    public const string bannerads_show = "bannerads_show";
    public const string bannerads_click = "bannerads_click";
    public const string bannerads_close = "bannerads_close";

    /// <summary>
    /// Null until Instance is read; the constants need no instance.
    /// </summary>
    private static InHouseEventCallback? instance;

    /// <summary>The single instance, made on first request; only the texts are ever used.</summary>
    public static InHouseEventCallback Instance => instance ??= new InHouseEventCallback();
}
