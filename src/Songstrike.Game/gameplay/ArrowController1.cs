using System.Numerics;
using Songstrike.Engine;

/// <summary>
/// The material enemies' arrow: it flies from wherever it was placed, even after the run stops, and wipes out
/// every enemy part it touches for 100 points, leaving a burst and a stain, without stopping.
/// </summary>
public sealed class ArrowController1 : Component
{
    /// <summary>Where the stain lies, below the hit point.</summary>
    public static readonly Vector3 StainOffset = new(0f, -0.9f, 0f);

    public float speedArr = 30f;

    /// <summary>Burst shown where an enemy is hit.</summary>
    public Template? particle;

    /// <summary>Carried by the template.</summary>
    public SpriteRenderer? sprender;

    /// <summary>Stain left on the ground under a hit enemy.</summary>
    public Template? baimau;

    protected override void Update() => Transform.Position += Transform.Forward * (speedArr * Time.DeltaTime);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Bar"))
        {
            GameObject.SetActive(false);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.GameObject.CompareTag("enemy"))
        {
            return;
        }

        GameController? game = GameController.Instance;
        if (game is not null)
        {
            game.score += 100;
        }

        GameObject hit = collision.GameObject;
        hit.SetActive(false);
        Vector3 at = hit.Transform.Position;
        Transform? parent = game?.baimau.Live();
        if (particle is not null)
        {
            Instantiate(particle, at, Quaternion.Identity, parent);
        }

        if (baimau is not null)
        {
            Instantiate(baimau, at + StainOffset, Rotations.FromEuler(90f, 0f, Random.Range(0f, 180f)), parent);
        }
    }
}
