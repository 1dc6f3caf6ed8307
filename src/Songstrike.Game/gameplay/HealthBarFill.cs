using System.Numerics;
using Songstrike.Engine;

/// <summary>
/// The fill of a health bar standing in the world: a fill amount from 0 to 1 that shortens its object from the
/// right, keeping the left end where it was authored. Screen images have a fill of their own; a bar over an
/// enemy's head is a shape in the world, so it gets this.
/// </summary>
public sealed class HealthBarFill : Component
{
    private float fillAmount = 1f;
    private Vector3 fullScale;
    private Vector3 fullPosition;
    private bool measured;

    /// <summary>How much of the bar shows, 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            Measure();
            fillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            Transform.LocalScale = fullScale with { X = fullScale.X * fillAmount };

            // The bar is centred on its object: pull the centre left by half of what was taken off.
            Vector3 right = Vector3.Transform(Vector3.UnitX, Transform.LocalRotation);
            Transform.LocalPosition = fullPosition - (right * (fullScale.X * (1f - fillAmount) * 0.5f));
        }
    }

    /// <summary>The fill on <paramref name="component"/>'s object, added there on first use.</summary>
    public static HealthBarFill? Of(Component? component)
    {
        if (!component.IsAlive())
        {
            return null;
        }

        return component as HealthBarFill ?? component.GetComponent<HealthBarFill>() ?? component.GameObject.AddComponent<HealthBarFill>();
    }

    private void Measure()
    {
        if (!measured)
        {
            measured = true;
            fullScale = Transform.LocalScale;
            fullPosition = Transform.LocalPosition;
        }
    }
}
