/// <summary>Where a banner goes. There is no member 0; providers treat anything but <see cref="TOP"/> as the bottom.</summary>
public enum AdsBannerPosition
{
    TOP = 1,
    BOTTOM = 2,
}
