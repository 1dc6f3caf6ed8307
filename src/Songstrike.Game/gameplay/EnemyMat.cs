using System.Collections;
using System.Numerics;
using Songstrike.Engine;

/// <summary>
/// A simpler enemy with a random skin that warns when it comes near the hero. It has no health bars and no
/// grab: the material-enemy arrow ends it by hiding the part it hits.
/// </summary>
public sealed class EnemyMat : Component
{
    /// <summary>At least three skins.</summary>
    public Texture2D[] texture = [];

    public Renderer? rend;

    public Renderer? rend1;

    public Renderer? rend2;

    /// <summary>Shown only while the run is active.</summary>
    public GameObject? particle;

    public Template? octopusink;

    public Template? ink2;

    public Template? particledeath;

    /// <summary>Carried by the component.</summary>
    public SpriteRenderer? spriteRenderer;

    /// <summary>The warning sign.</summary>
    public GameObject? danger;

    public int indexTexture;

    /// <summary>The animator on the enemy's own object; state "WarningAnim".</summary>
    public Animator? anim;

    /// <summary>Hits left.</summary>
    public int heal = 1;

    /// <summary>Enemy kind; not read.</summary>
    public int id;

    private static readonly Quaternion TrackRotation = Rotations.FromEuler(0f, -180f, 0f);

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        randomTexture(rend);
        if (rend1.IsAlive())
        {
            randomTexture(rend1);
        }

        if (rend2.IsAlive())
        {
            randomTexture(rend2);
        }
    }

    protected override void Update()
    {
        bool playing = GameController.Instance?.playerController.OrNull()?.isPlay ?? false;
        if (particle.IsAlive() && particle.ActiveSelf != playing)
        {
            particle.SetActive(playing);
        }
    }

    /// <summary>Draws one of the first three skins for <paramref name="rend"/>.</summary>
    public void randomTexture(Renderer? rend)
    {
        indexTexture = Random.Range(0, 3);
        if (rend.IsAlive() && indexTexture < texture.Length)
        {
            rend.Material.MainTexture = texture[indexTexture];
        }
    }

    /// <summary>One hit: dies at no health left, else steps back one frame's worth of a fast run.</summary>
    public void knockback()
    {
        heal--;
        if (heal <= 0)
        {
            Die();
        }
        else
        {
            float speed = GameController.Instance?.GameSpeed ?? 0f;
            Transform.Translate(new Vector3(0f, 0f, -20f) * speed * Time.DeltaTime);
        }
    }

    public IEnumerator enemydeath()
    {
        yield return new WaitForSeconds(0.1f);
        Die();
    }

    /// <summary>Turns to the hero and splashes ink; unlike the real enemies it neither pauses the music nor ends the run.</summary>
    public void animLose()
    {
        if (GameController.Instance?.playerController.OrNull() is { } hero)
        {
            Transform.LookAt(hero.Transform.Position);
        }

        Vector3 at = Transform.Position;
        if (ink2 is not null)
        {
            GameObject go = Instantiate(ink2, at, Quaternion.Identity);
            StartRoutine(hideink(go));
        }

        if (octopusink is not null)
        {
            Instantiate(octopusink, at, Quaternion.Identity);
        }
    }

    public void resetrotation() => Transform.Rotation = TrackRotation;

    /// <summary>Hides <paramref name="go"/> one second later.</summary>
    public IEnumerator hideink(GameObject go)
    {
        yield return new WaitForSeconds(1f);
        go.OrNull()?.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("checkdanger"))
        {
            danger.OrNull()?.SetActive(true);
            anim.OrNull()?.Play("WarningAnim");
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("checkdanger"))
        {
            danger.OrNull()?.SetActive(false);
            resetrotation();
        }
    }

    private void Die()
    {
        GameObject.SetActive(false);
        if (particledeath is not null)
        {
            Instantiate(particledeath, Transform.Position, Quaternion.Identity, GameController.Instance?.baimau.Live());
        }
    }
}
