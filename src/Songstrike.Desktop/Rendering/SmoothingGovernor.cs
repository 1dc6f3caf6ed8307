namespace Songstrike.Desktop.Rendering;

/// <summary>
/// Decides whether the world's edge smoothing still fits the frame. Its cost is per pixel and, on a software
/// rasteriser, it is paid inside the frame's work: in a 540 × 960 window it fits, but a full screen on a large
/// display, or a busy machine, pushes frames past their 16.7 ms. The window reports each frame's work; when more
/// than one frame in twenty of a two-second stretch runs long, smoothing stops, and the picture is the plain one.
/// The first stretch at a size is not judged (a scene loading, the code warming up), nor is a frame many times
/// too long, which is a load or a stall of the machine rather than the smoothing's cost.
/// It is tried again when the window changes size, and after ten seconds off if the frames have room to spare
/// for it; after <see cref="MostDrops"/> stops at one size it stays off until the size changes.
/// </summary>
internal sealed class SmoothingGovernor
{
    /// <summary>Frames judged together: two seconds at 60 a second.</summary>
    public const int Stretch = 120;

    /// <summary>A frame whose work runs past this leaves too little of 16.7 ms for the buffer swap.</summary>
    public const double LongWork = 0.011;

    /// <summary>A frame's work past this is a load or a stall, not a frame smoothing made long.</summary>
    public const double Stall = LongWork * 4;

    /// <summary>Long frames in a stretch that stop smoothing: one in twenty.</summary>
    public const int MostLong = Stretch / 20;

    /// <summary>Frames smoothing stays off before another try.</summary>
    public const int Rest = 600;

    /// <summary>What smoothing was measured to add to a frame's work on a software rasteriser, with room to spare.</summary>
    public const double Cost = 0.005;

    /// <summary>Stops at one window size after which smoothing is not tried again there.</summary>
    public const int MostDrops = 3;

    private int frames;
    private bool warm;
    private int longFrames;
    private double longest;
    private int offFor;
    private int drops;
    private (int Width, int Height) size;

    /// <summary>Whether smoothing may run this frame.</summary>
    public bool Allowed { get; private set; } = true;

    /// <summary>Takes one frame's work in seconds, with the window's size it was drawn at.</summary>
    public void Observe(double workSeconds, int width, int height)
    {
        if ((width, height) != size)
        {
            size = (width, height);
            Allowed = true;
            drops = frames = longFrames = offFor = 0;
            longest = 0;
            warm = false;
            return;
        }

        if (workSeconds > Stall)
        {
            return;
        }

        frames++;
        longest = Math.Max(longest, workSeconds);
        if (workSeconds > LongWork)
        {
            longFrames++;
        }

        if (!Allowed)
        {
            offFor++;
        }

        if (frames < Stretch)
        {
            return;
        }

        if (!warm)
        {
            warm = true;
        }
        else if (Allowed && longFrames > MostLong)
        {
            Allowed = false;
            offFor = 0;
            drops++;
        }
        else if (!Allowed && offFor >= Rest && drops < MostDrops && longest + Cost <= LongWork)
        {
            Allowed = true;
        }

        frames = longFrames = 0;
        longest = 0;
    }
}
