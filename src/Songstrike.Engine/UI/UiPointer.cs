using System.Numerics;

namespace Songstrike.Engine;

/// <summary>Where a scripted finger presses to reach a UI object, and whether the object is really there under it.</summary>
public static class UiPointer
{
    /// <summary>Points tried across a target, as shares of its width and height: the middle first, then the rest of a 5 × 5 grid.</summary>
    private static readonly float[] Shares = [0.5f, 0.1f, 0.3f, 0.7f, 0.9f];

    /// <summary>The window pixel at the middle of <paramref name="target"/>'s rectangle.</summary>
    public static Vector2 CentreOf(GameObject target)
    {
        RectangleF r = RectTransform.Of(target).ScreenRect;
        return new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
    }

    /// <summary>True when some point of <paramref name="target"/> would hit it or something inside it, not something over it.</summary>
    public static bool IsReachable(Host host, GameObject target) => PointOn(host, target) is not null;

    /// <summary>
    /// Where a finger reaches <paramref name="target"/>: its middle when nothing covers that, otherwise the first
    /// uncovered point of a grid across it (a developer console open over part of a button leaves the rest of it to
    /// press); null when none is.
    /// </summary>
    public static Vector2? PointOn(Host host, GameObject target)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!target.IsAlive() || !target.ActiveInHierarchy)
        {
            return null;
        }

        RectangleF r = RectTransform.Of(target).ScreenRect;
        foreach (float sy in Shares)
        {
            foreach (float sx in Shares)
            {
                var at = new Vector2(r.X + (r.Width * sx), r.Y + (r.Height * sy));
                if (Hits(host, at, target))
                {
                    return at;
                }
            }
        }

        return null;
    }

    private static bool Hits(Host host, Vector2 at, GameObject target)
    {
        for (GameObject? hit = host.Ui.RaycastAt(at); hit.IsAlive(); hit = hit.Parent)
        {
            if (hit == target)
            {
                return true;
            }
        }

        return false;
    }
}
