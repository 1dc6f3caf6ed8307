using System.Collections;
using System.Globalization;
using System.Numerics;
using Songstrike.Engine;

/// <summary>
/// The fight: hits knock the enemy back by its health, a one-hit enemy dies after a short reaction, the boss
/// is pushed to where the slowed hero will be on its next beat; an enemy that reaches the hero grabs it and,
/// unless it dies first, ends the run.
/// </summary>
public sealed partial class Enemy
{
    /// <summary>Seconds every knockback push takes.</summary>
    public const float KnockbackTime = 0.15f;

    /// <summary>Seconds a one-hit enemy shows its death before it goes.</summary>
    public const float DeathDelay = 0.18f;

    /// <summary>Seconds the hit skin stays on.</summary>
    public const float HitSkinTime = 0.4f;

    /// <summary>Seconds from the grab to the attack, from the attack to the ink, and from the ink to the loss.</summary>
    public const float GrabToAttack = 0.7f;

    public const float AttackToInk = 0.5f;

    public const float InkToLoss = 1f;

    /// <summary>How far a two-hit enemy's first hit pushes it along the track, and a cross-shot enemy's: about this far, onto a beat.</summary>
    public const float TwoHitPush = 2.5f;

    public const float CrossShotPush = 3.5f;

    /// <summary>
    /// How far along the track a knock pushes this enemy: about <paramref name="push"/>, to the place of a later
    /// beat, so that its second hit is a tap on a beat like any other. Sets <see cref="knockedToZ"/> and
    /// <see cref="standBeat"/> for the screen. Without a beat to land on (or a level) the push is the plain one.
    /// </summary>
    private float KnockOntoBeat(GameController? game, float push, float x)
    {
        (float dz, float beat) = KnockPlace(game, push, x);
        knockedToZ = Transform.Position.Z + dz;
        if (!float.IsNaN(beat))
        {
            standBeat = beat;
        }

        return dz;
    }

    /// <summary>How far a knock of about <paramref name="push"/> moves this enemy along the track, and the beat it lands on (NaN for none).</summary>
    private (float Dz, float Beat) KnockPlace(GameController? game, float push, float x)
    {
        float z = Transform.Position.Z;
        return game?.BeatPlaceNear(z, push, x) is { } place ? (place.Z - z, place.Beat) : (push, float.NaN);
    }

    /// <summary>Height an enemy stands at after a sideways push, the track's enemy height.</summary>
    private const float TrackHeight = 3f;

    private static readonly Quaternion TrackRotation = Rotations.FromEuler(0f, 180f, 0f);

    // The waits of every hit, shared: a wait only holds its length.
    private static readonly WaitForSeconds Stagger = new(KnockbackTime);
    private static readonly WaitForSeconds DeathWait = new(DeathDelay);
    private static readonly WaitForSeconds HitSkinWait = new(HitSkinTime);

    /// <summary>Animator of the first child; triggers "Walk", "TakeDamage", "Attack", "EnemyWin".</summary>
    public Animator? anim;

    /// <summary>Renderer whose material's main texture shows the hit skin.</summary>
    public Renderer? rend;

    /// <summary>The renderer's material as authored, which the skins are shown on.</summary>
    private Material? authoredMaterial;

    /// <summary>Keeps the death effect's pool tag, so a death asks the pool without building text.</summary>
    private string? deathEffectTag;

    protected override void Start()
    {
        anim = GameObject.ChildCount > 0 ? GameObject.GetChild(0).GetComponent<Animator>() : null;
        check = true;
        check1 = false;
        posOld = Transform.Position;
    }

    /// <summary>An arrow hit; <paramref name="per"/> is 0 for perfect, 1 for good, and changes nothing here.</summary>
    public void knockback(int per)
    {
        GameController? game = GameController.Instance;
        if (heal == 0)
        {
            game?.musicEnemyDie();
            enemyDie(per);
        }
        else if (heal > 0)
        {
            game?.musicEnemyDie();
            if (check1)
            {
                LetGo(game);
            }

            if (game is not null && GameObject.ActiveInHierarchy)
            {
                // The same two reactions as spawnTexture and IEWalk, their ends timed by the level's queue.
                ShowHitSkin();
                TakeDamage();
                game.hitReactions.NormalSkinAfterHit(this, Time.Time);
                game.hitReactions.WalkAfterHit(this, Time.Time);
            }
            else
            {
                StartRoutine(spawnTexture());
                StartRoutine(IEWalk());
            }

            Vector3 p = Transform.LocalPosition;
            float speed = game?.GameSpeed ?? 0f;
            if (isBoss)
            {
                float gap = count < listTime.Count ? listTime[count] : 0f;
                float x = Transform.Position.X < 0f ? p.X + 1f : p.X - 1f;
                Host.Tweens.LocalMoveUnheld(Transform, new Vector3(x, TrackHeight, p.Z + (gap * speed * 0.5f)), KnockbackTime);
                knockedToZ = Transform.Position.Z + (gap * speed * 0.5f);
                plusBlood(0.1f);
                count++;
            }
            else if (checkBanCheo)
            {
                Host.Tweens.LocalMoveUnheld(Transform, CrossShotLanding(game, settle: true), KnockbackTime);
                plusBlood(0.5f);
            }
            else
            {
                Host.Tweens.LocalMoveZUnheld(Transform, p.Z + KnockOntoBeat(game, TwoHitPush, Transform.Position.X), KnockbackTime);
                plusBlood(0.5f);
            }

            heal--;
        }
        else if (heal == -1 && GameObject.ActiveInHierarchy)
        {
            game?.musicEnemyDie();
            if (GameObject.ChildCount > 0)
            {
                GameObject.GetChild(0).Tag = "null";
            }

            ShowHitSkin();
            Host.Tweens.LocalMoveZUnheld(Transform, Transform.LocalPosition.Z + 1.5f, KnockbackTime);
            if (game is not null)
            {
                // enemydeath, timed by the level's queue.
                game.LosePos.OrNull()?.SetActive(true);
                game.hitReactions.DeathAfterHit(this, per, Time.Time);
            }
            else
            {
                StartRoutine(enemydeath(per));
            }
        }
    }

    /// <summary>
    /// Where a cross-shot enemy's first hit pushes it, in its parent's space: aside toward the centre and back
    /// down the track. The screen marks the place before the hit, so the second shot can be aimed ahead of it.
    /// </summary>
    public Vector3 CrossShotLanding() => CrossShotLanding(GameController.Instance, settle: false);

    /// <summary>Where a cross-shot enemy's first hit puts it; <paramref name="settle"/> records it as where it stands now.</summary>
    private Vector3 CrossShotLanding(GameController? game, bool settle)
    {
        Vector3 p = Transform.LocalPosition;
        float x = Transform.Position.X < 0f ? p.X + 0.7f : p.X - 0.7f;
        float across = Transform.Position.X + (x - p.X);
        float dz = settle ? KnockOntoBeat(game, CrossShotPush, across) : KnockPlace(game, CrossShotPush, across).Dz;
        return new Vector3(x, TrackHeight, p.Z + dz);
    }

    /// <summary>The death of a one-hit enemy: the lose trigger is armed again, and the enemy goes 0.18 s later.</summary>
    public IEnumerator enemydeath(int per)
    {
        GameController.Instance.OrNull()?.LosePos.OrNull()?.SetActive(true);
        yield return DeathWait;
        enemyDie(per);
    }

    /// <summary>The enemy dies now; if it ever grabbed the hero, the hero gets its run back.</summary>
    public void enemyDie(int per)
    {
        GameController? game = GameController.Instance;
        game?.LosePos.OrNull()?.SetActive(true);
        if (grabRoutine is not null)
        {
            StopRoutine(grabRoutine);
            BGMusic.Instance.OrNull()?.PlayMusic();
            if (game?.playerController.OrNull() is { } hero)
            {
                hero.isRun = true;
                hero.arrowGuide.OrNull()?.SetActive(true);
                hero.shot1shot = true;
                hero.anim.OrNull()?.SetBool("isattack", true);
            }
        }

        SoundEffects.Play(Host, SoundEffects.EnemyDeath);
        deathEffectTag ??= id.ToString(CultureInfo.InvariantCulture);
        if (PoolObjectManager.Instance?.GetNextEffectPooling(deathEffectTag) is { } effect)
        {
            effect.Transform.Position = Transform.Position;
        }

        GameObject.SetActive(false);
    }

    /// <summary>The enemy grabs the hero: it rides with the hero, shows its head and, unless killed, attacks.</summary>
    public void animLose()
    {
        check1 = true;
        posOld = Transform.Position;
        if (GameController.Instance?.player is { } hero && hero.GameObject.IsAlive())
        {
            Transform.SetParent(hero, keepWorldPosition: true);
        }

        head.OrNull()?.SetActive(true);
        if (GameController.Instance?.playerController.OrNull() is { } controller)
        {
            // Level with the hero: the enemy's root stands at its track height, the hero's on the ground, and a
            // model hanging below its root must not swing up when the two face each other.
            Vector3 target = controller.Transform.Position;
            Transform.LookAt(target with { Y = Transform.Position.Y });
            ReachFor(target);
        }

        grabRoutine = StartRoutine(hideink());
    }

    /// <summary>How far along the enemy's facing its grab stands: at the hero, from no nearer than its own front.</summary>
    public float GrabReach => head.IsAlive() ? head.Transform.LocalPosition.Z : 0f;

    /// <summary>Puts the grab (head and arms) at <paramref name="target"/>, the hero the enemy now faces, wherever on the track it was caught.</summary>
    private void ReachFor(Vector3 target)
    {
        if (!head.IsAlive())
        {
            return;
        }

        Vector3 d = target - Transform.Position;
        float scale = MathF.Max(0.01f, Transform.LocalScale.Z);
        float reach = MathF.Sqrt((d.X * d.X) + (d.Z * d.Z)) / scale;
        Vector3 at = head.Transform.LocalPosition;
        head.Transform.LocalPosition = at with { Z = MathF.Max(MinGrabReach, reach) };
    }

    /// <summary>The grab's reach when the hero stands closer than the enemy's front.</summary>
    private const float MinGrabReach = 0.7f;

    public void animWalk() => anim.OrNull()?.SetTrigger("Walk");

    /// <summary>
    /// Back on the track where it stood when it caught the hero, facing the hero's way; used by a continue. It no
    /// longer holds the hero: left marked as holding, it would be shot point-blank from anywhere and seen by the
    /// screen's readers as still on the hero while it stands on the track to be fought again.
    /// </summary>
    public void MoveTransformEnemy()
    {
        check1 = false;
        Transform.SetParent(GameController.Instance?.enemiparent.Live(), keepWorldPosition: true);
        Transform.Rotation = TrackRotation;
        Transform.Position = posOld;
        knockedToZ = float.NaN;
    }

    public void resetrotation()
    {
        Transform.Rotation = TrackRotation;
        anim.OrNull()?.SetTrigger("Walk");
    }

    /// <summary>The health bar loses <paramref name="blood"/>, staying within 0 and 1.</summary>
    public void plusBlood(float blood)
    {
        // A bar on a world-space canvas fills its image; a bar built of shapes gets a fill of its own.
        if (sliderHeal is Image image)
        {
            image.FillAmount = Math.Clamp(image.FillAmount - blood, 0f, 1f);
        }
        else if (HealthBarFill.Of(sliderHeal) is { } fill)
        {
            fill.FillAmount -= blood;
        }
    }

    /// <summary>The hit skin, then the normal one 0.4 s later.</summary>
    public IEnumerator spawnTexture()
    {
        ShowHitSkin();
        yield return HitSkinWait;
        ShowNormalSkin();
    }

    /// <summary>The stagger: "TakeDamage", then "Walk" 0.15 s later.</summary>
    public IEnumerator IEWalk()
    {
        TakeDamage();
        yield return Stagger;
        animWalk();
    }

    // Each hit reaction's start and end, written once: the routines above and the level's queue only time them.
    private void ShowHitSkin() => ShowSkin(1);

    private void TakeDamage() => anim.OrNull()?.SetTrigger("TakeDamage");

    /// <summary>The grab: the attack after 0.7 s stops hero and music, ink 0.5 s later, and the loss 1 s after that.</summary>
    public IEnumerator hideink()
    {
        yield return new WaitForSeconds(GrabToAttack);
        anim.OrNull()?.SetTrigger("Attack");
        BGMusic.Instance.OrNull()?.StopPlayMusic(true);
        PlayerController? hero = GameController.Instance.OrNull()?.playerController.OrNull();
        if (hero is not null)
        {
            hero.isRun = false;
            hero.arrowGuide.OrNull()?.SetActive(false);
            hero.shot1shot = false;
            hero.anim.OrNull()?.SetBool("isattack", false);
        }

        yield return new WaitForSeconds(AttackToInk);
        Vector3 at = Transform.Position;
        GameObject? splash = ink2 is null ? null : Instantiate(ink2, at, Quaternion.Identity);
        if (octopusink is not null)
        {
            Instantiate(octopusink, at, Quaternion.Identity);
        }

        yield return new WaitForSeconds(InkToLoss);
        splash.OrNull()?.SetActive(false);
        GameController? game = GameController.Instance;
        game?.loseGame();
        if (id != 0)
        {
            anim.OrNull()?.SetTrigger("EnemyWin");
        }

        hero?.anim.OrNull()?.SetBool("isLose", true);
        game?.musicPlayDie();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("checkdanger"))
        {
            resetrotation();
        }
    }

    /// <summary>A hit makes a grabbing enemy let go: back under the enemy parent, facing the track.</summary>
    private void LetGo(GameController? game)
    {
        Transform.SetParent(game?.enemiparent.Live(), keepWorldPosition: true);
        head.OrNull()?.SetActive(false);
        Transform.Rotation = TrackRotation;
        check1 = false;
    }

    /// <summary>Counts the times the enemy was hidden: a reaction timed before the last hiding is dropped, as its routine would end.</summary>
    internal int ShownCount { get; private set; }

    protected override void OnDisable() => ShownCount++;

    internal void ShowNormalSkin() => ShowSkin(0);

    private void ShowSkin(int index)
    {
        if (rend.IsAlive() && index < texture.Length)
        {
            // The renderer switches between shared materials, one per skin, rather than taking its own copy.
            authoredMaterial ??= rend.SharedMaterial;
            rend.SharedMaterial = SkinMaterials.With(authoredMaterial, texture[index]);
        }
    }
}
