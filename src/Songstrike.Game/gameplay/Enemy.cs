using System.Numerics;
using Songstrike.Engine;

/// <summary>
/// One enemy on the track, on the root of each enemy template. The first child carries the animator and the
/// hit collider tagged "enemy"; a child tagged "enemy1" is what the aim guide feels; child 4 is the hidden
/// cross-shot marker. The layout sets <see cref="heal"/>, <see cref="isBoss"/>, <see cref="listTime"/> and
/// <see cref="checkBanCheo"/>; the fight itself lives with the rest of the run.
/// </summary>
public sealed partial class Enemy : Component
{
    /// <summary>Enemy kind; its decimal digits are the pool tag of its death effect. Kind 0 has no victory animation.</summary>
    public int id;

    /// <summary>−1 one-hit enemy, 1 two-hit enemy, 9 boss; counts down with hits.</summary>
    public int heal = -1;

    /// <summary>Boss only: the nine gaps in seconds between its hit beats.</summary>
    public List<float> listTime = [];

    public Template? octopusink;

    public Template? ink2;

    /// <summary>Fill image of the health bar; the bar is its parent object.</summary>
    public Component? sliderHeal;

    /// <summary>[0] normal skin, [1] hit skin.</summary>
    public Texture2D[] texture = [];

    public bool check;

    public bool isBoss;

    /// <summary>Cross-shot enemy: pushed aside toward the centre when hit.</summary>
    public bool checkBanCheo;

    /// <summary>The enemy holds the hero.</summary>
    public bool check1;

    /// <summary>Shown while the enemy holds the hero.</summary>
    public GameObject? head;

    /// <summary>Ten-segment bar, shown on the boss.</summary>
    public GameObject? Thanh10Mau;

    /// <summary>One-segment bar, hidden on the boss.</summary>
    public GameObject? Thanh1Mau;

    public RoutineHandle? grabRoutine;

    public Vector3 posOld;

    /// <summary>Boss hits taken so far; index into <see cref="listTime"/>.</summary>
    public int count;

    /// <summary>Hits this enemy still needs before it dies: 1 for a one-hit enemy, 2 for a fresh two-hit enemy, 10 for a fresh boss; 0 once dying.</summary>
    public int RemainingHits => !GameObject.ActiveSelf || (heal < 0 && GameObject.ChildCount > 0 && !GameObject.GetChild(0).CompareTag("enemy")) ? 0 : heal < 0 ? 1 : heal + 1;

    /// <summary>
    /// Where along the track a knocked-back two-hit enemy will stand once its push ends (on a later beat's place),
    /// so the screen can show it before it gets there; NaN when no push is under way or pending.
    /// </summary>
    public float knockedToZ = float.NaN;

    /// <summary>The music time of the beat this enemy stands on now: its own beat, or the later one a knock put it on.</summary>
    public float standBeat = float.NaN;

    /// <summary>The crown, hidden until the layout makes this enemy the boss.</summary>
    public GameObject? crown;

    /// <summary>The body's material on a boss.</summary>
    public Material? bossSkin;

    /// <summary>The model's parts that stand on the ground (the figure and its shadow).</summary>
    public GameObject[] grounded = [];

    /// <summary>
    /// The colliders arrows hit and the aim guide feels, and the width in world units they take on the boss (0
    /// leaves them as they are); the template sets both.
    /// </summary>
    public BoxCollider[] bodies = [];

    public float bossBodyWidth;

    /// <summary>
    /// Dresses this enemy as the boss: its crown and skin show, and its grounded parts rise so that a root
    /// scaled by <paramref name="scale"/> about its height over the track still stands on the ground, not in it.
    /// </summary>
    public void DressAsBoss(float scale)
    {
        crown.OrNull()?.SetActive(true);
        if (bossSkin is not null && rend.IsAlive())
        {
            rend.SharedMaterial = authoredMaterial = bossSkin;
        }

        float lift = GameController.EnemyHeight * (1f - (1f / scale));
        foreach (GameObject part in grounded)
        {
            Vector3 p = part.Transform.LocalPosition;
            part.Transform.LocalPosition = p with { Y = p.Y + lift };
        }

        if (bossBodyWidth > 0f && scale > 0f)
        {
            foreach (BoxCollider body in bodies)
            {
                body.Size = body.Size with { X = bossBodyWidth / scale };
            }
        }
    }
}
