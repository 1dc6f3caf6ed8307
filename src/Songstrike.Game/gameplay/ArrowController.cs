using System.Numerics;
using Songstrike.Engine;

/// <summary>
/// The hero's arrow: it leaves from the hero the way the hero faced, flies straight, sticks in a barrier or
/// scores on the first enemy it touches — perfect within half a unit of the hero along the track, good beyond.
/// </summary>
public sealed class ArrowController : Component
{
    /// <summary>Where an arrow leaves, from the hero controller's position, in world axes.</summary>
    public static readonly Vector3 StartOffset = new(0.1f, 1.4f, 0.4f);

    /// <summary>An enemy at most this far from the hero along the track is a perfect hit.</summary>
    public const float PerfectWindow = 0.5f;

    /// <summary>
    /// An arrow this far from the hero is hidden, back to the pool: well past what the camera shows (160 units),
    /// where a miss that slipped between two lanes would otherwise fly to the end of the level, walked by the
    /// physics every frame while the pool grows by every such miss.
    /// </summary>
    public const float Range = 200f;

    /// <summary>
    /// The most arrows in flight at once: one leaves every <paramref name="fireEvery"/> seconds, and a miss lives
    /// until it is <see cref="Range"/> away from a hero that runs after it at up to <paramref name="heroSpeed"/>.
    /// </summary>
    public static int MostInFlight(float arrowSpeed, float heroSpeed, float fireEvery) =>
        (int)MathF.Ceiling(Range / (arrowSpeed - heroSpeed) / fireEvery) + 1;

    /// <summary>Flight speed in units per second.</summary>
    public float speedArr = 30f;

    /// <summary>Carried by the template.</summary>
    public GameObject? arrowEffect;

    /// <summary>The enemy hit last.</summary>
    public GameObject? enemy;

    /// <summary>Quality of the last hit: 0 perfect, 1 good.</summary>
    public int per;

    /// <summary>Where the hero stood along the track, and how fast it ran, when this arrow was shot: its hit's timing.</summary>
    internal float shotFromZ;

    internal float shotSpeed;

    protected override void OnEnable()
    {
        GameController? game = GameController.Instance;
        if (game?.playerController.OrNull() is { } hero)
        {
            Transform.Position = hero.Transform.Position + StartOffset;
            shotFromZ = hero.Transform.Position.Z;
            shotSpeed = HitTiming.HeroSpeed(game, hero);
            if (hero.press is { } press && Time.Time - press.At <= PlayerController.PressTimesShotFor)
            {
                shotFromZ = press.Z;
            }

            hero.press = null;
        }
        else
        {
            shotSpeed = 0f;
        }
    }

    protected override void Update()
    {
        PlayerController? hero = GameController.Instance?.playerController.OrNull();
        if (hero is null || !hero.isPlay)
        {
            GameObject.SetActive(false);
        }

        Vector3 position = Transform.Position + (Transform.Forward * (speedArr * Time.DeltaTime));
        Transform.Position = position;
        if (hero is not null && Vector3.DistanceSquared(position, hero.Transform.Position) > Range * Range)
        {
            GameObject.SetActive(false);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Bar"))
        {
            return;
        }

        GameObject.SetActive(false);
        if (PoolObjectManager.Instance?.GetNextEffectPooling("ArrEffect") is { } stuck)
        {
            stuck.Transform.LocalPosition = new Vector3(Transform.LocalPosition.X, stuck.Transform.Position.Y, Random.Range(0.5f, 1f));
            stuck.Transform.LocalEulerAngles = new Vector3(Random.Range(445f, 472f), -258f, -10f);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.GameObject.CompareTag("enemy"))
        {
            return;
        }

        GameController? game = GameController.Instance;
        enemy = collision.GameObject.Parent;
        if (game is null || enemy is null)
        {
            return;
        }

        float heroZ = game.player.Live()?.Position.Z ?? Transform.Position.Z;
        float d = MathF.Abs(enemy.Transform.Position.Z - heroZ);
        float offset = HitTiming.Offset(shotFromZ, shotSpeed, enemy.Transform.Position.Z);
        if (d <= PerfectWindow)
        {
            game.setScore(2);
            game.pervfx.OrNull()?.SetActive(true);
            PoolObjectManager.Instance?.GetNextEffectPooling("per");
            per = 0;
            game.tally.Hit(enemy, isPerfect: true, offset);
        }
        else
        {
            game.setScore(1);
            game.goodvfx.OrNull()?.SetActive(true);
            PoolObjectManager.Instance?.GetNextEffectPooling("good");
            per = 1;
            game.tally.Hit(enemy, isPerfect: false, offset);
        }

        enemy.GetComponent<Enemy>()?.knockback(per);
        Host.Application.Vibrate();
        GameObject.SetActive(false);
    }
}
