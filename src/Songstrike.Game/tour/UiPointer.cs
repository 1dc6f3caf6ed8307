using System.Numerics;
using Songstrike.Engine;

namespace Songstrike.Game.Tour;

/// <summary>Where a scripted finger presses to reach a UI object, and whether the object is really there under it.</summary>
public static class UiPointer
{
    /// <summary>The window pixel at the middle of <paramref name="target"/>'s rectangle.</summary>
    public static Vector2 CentreOf(GameObject target)
    {
        RectangleF r = RectTransform.Of(target).ScreenRect;
        return new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
    }

    /// <summary>True when the pointer at the middle of <paramref name="target"/> would hit it or something inside it, not something over it.</summary>
    public static bool IsReachable(Host host, GameObject target)
    {
        if (!target.IsAlive() || !target.ActiveInHierarchy)
        {
            return false;
        }

        for (GameObject? hit = host.Ui.RaycastAt(CentreOf(target)); hit.IsAlive(); hit = hit.Parent)
        {
            if (hit == target)
            {
                return true;
            }
        }

        return false;
    }
}
