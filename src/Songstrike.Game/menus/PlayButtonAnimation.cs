using System.Numerics;
using Songstrike.Engine;

/// <summary>
/// The selected row's side button beats gently to invite a tap. The list switches this component on and off;
/// switching it off puts the button back at its resting size.
/// </summary>
public sealed class PlayButtonAnimation : Component
{
    /// <summary>Beats per second.</summary>
    public float rate = 1.6f;

    /// <summary>How much bigger the button grows at the top of a beat.</summary>
    public float amount = 0.12f;

    private Vector3 restScale = Vector3.One;
    private double startedAt;

    protected override void OnEnable()
    {
        restScale = Transform.LocalScale;
        startedAt = Time.Time;
    }

    protected override void Update()
    {
        float phase = (float)((Time.Time - startedAt) * rate);

        // Grows and shrinks back within each beat; never smaller than at rest.
        float grow = amount * 0.5f * (1f - MathF.Cos(phase * MathF.Tau));
        Transform.LocalScale = restScale * (1f + grow);
    }

    protected override void OnDisable() => Transform.LocalScale = restScale;
}
