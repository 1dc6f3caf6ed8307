using System.Numerics;
using Songstrike.Engine;

/// <summary>
/// An overlay that arrives rather than appears: each time it shows, its shade fades in and what stands on it
/// grows from a little smaller to its size. The shade itself never scales, so no edge of the run shows round it.
/// </summary>
public sealed class PanelPop : Component
{
    /// <summary>Seconds of the pop.</summary>
    public const float Duration = 0.16f;

    /// <summary>Scale the overlay's contents start from.</summary>
    public const float From = 0.88f;

    private Image? shade;
    private Color shadeColor;
    private double shownAt;
    private bool popping;

    protected override void OnEnable()
    {
        shade ??= GetComponent<Image>();
        if (shade is not null && !popping)
        {
            shadeColor = shade.Color;
        }

        shownAt = Time.UnscaledTime;
        popping = true;
        Apply(0f);
    }

    protected override void OnDisable()
    {
        if (popping)
        {
            Apply(1f);
            popping = false;
        }
    }

    protected override void Update()
    {
        if (!popping)
        {
            return;
        }

        float t = (float)((Time.UnscaledTime - shownAt) / Duration);
        Apply(Math.Clamp(t, 0f, 1f));
        if (t >= 1f)
        {
            popping = false;
        }
    }

    private void Apply(float t)
    {
        float eased = 1f - ((1f - t) * (1f - t));
        if (shade is not null)
        {
            shade.Color = shadeColor.WithAlpha(shadeColor.A * eased);
        }

        float s = From + ((1f - From) * eased);
        for (int i = 0; i < GameObject.ChildCount; i++)
        {
            GameObject.GetChild(i).Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }
}
