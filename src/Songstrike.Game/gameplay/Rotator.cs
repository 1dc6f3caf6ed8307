using Songstrike.Engine;

/// <summary>Spins about the vertical axis by an authored curve over time; pitch and roll are flattened.</summary>
public sealed class Rotator : Component
{
    public AnimationCurve curve = AnimationCurve.Constant(0f);

    public float speed;

    public float time;

    protected override void Update()
    {
        time += Time.DeltaTime;
        float a = curve.Evaluate(time);
        Transform.EulerAngles = new System.Numerics.Vector3(0f, Transform.EulerAngles.Y + (a * speed), 0f);
    }
}
