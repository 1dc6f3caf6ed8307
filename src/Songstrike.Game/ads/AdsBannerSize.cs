/// <summary>
/// A banner's size: either a custom width and height (described as "CUSTOM") or one of the networks' named
/// sizes, which carry only their description and leave the size to the network.
/// </summary>
public sealed class AdsBannerSize
{
    public static readonly AdsBannerSize BANNER = new("BANNER");
    public static readonly AdsBannerSize LARGE = new("LARGE");
    public static readonly AdsBannerSize RECTANGLE = new("RECTANGLE");
    public static readonly AdsBannerSize SMART = new("SMART");

    private readonly int width;
    private readonly int height;
    private readonly string description;

    public AdsBannerSize(int width, int height)
    {
        this.width = width;
        this.height = height;
        description = "CUSTOM";
    }

    public AdsBannerSize(string description)
    {
        this.description = description;
    }

    public int Width => width;

    public int Height => height;

    public string Description => description;
}
