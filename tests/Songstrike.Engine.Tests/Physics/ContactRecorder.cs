/*
 * Lets physics tests assert on contacts as plain text. The three notification overrides append to
 * Calls in the order they arrive, and enters and hits also keep the other collider in Others for
 * closer inspection.
 */
namespace Songstrike.Engine.Tests.Physics;

/// <summary>Writes every physics notification its object hears as "enter:Other", "exit:Other" or "hit:Other".</summary>
internal sealed class ContactRecorder : Component
{
    public List<string> Calls { get; } = [];

    public List<Collider> Others { get; } = [];

    public Action<Collider>? OnEnter { get; set; }

    protected internal override void OnTriggerEnter(Collider other)
    {
        Calls.Add("enter:" + other.Name);
        Others.Add(other);
        // Runs after both lists are updated, so a callback that hides or changes the object cannot
        // lose the entry for this enter.
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerExit(Collider other) => Calls.Add("exit:" + other.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Calls.Add("hit:" + collision.GameObject.Name);
        Others.Add(collision.Collider);
    }
}
