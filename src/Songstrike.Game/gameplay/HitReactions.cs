using Songstrike.Engine;

/// <summary>
/// The timed ends of the enemies' hit reactions for the whole level, kept by the play-scene controller: the
/// normal skin back 0.4 s after a hit, "Walk" 0.15 s after it, a one-hit enemy's death 0.18 s after it. They
/// run exactly as the enemy's own routines would (on scaled game time, on the frame the routine's wait would
/// end, dropped when the enemy is hidden first), but a hit costs a queue entry instead of a routine, its
/// iterator and its list, which on the densest songs were most of a frame's garbage.
/// <para>
/// Each queue holds waits of one length, started in time order, so its front is always the next to end.
/// </para>
/// </summary>
internal sealed class HitReactions
{
    // Same slack as the engine's timed waits.
    private const double Slack = 1e-7;

    private readonly Queue<Entry> skins = new(64);
    private readonly Queue<Entry> walks = new(64);
    private readonly Queue<Entry> deaths = new(64);

    /// <summary>Shows the normal skin <see cref="Enemy.HitSkinTime"/> after <paramref name="now"/>.</summary>
    public void NormalSkinAfterHit(Enemy enemy, double now) => skins.Enqueue(new Entry(enemy, enemy.ShownCount, now + Enemy.HitSkinTime, 0));

    /// <summary>Sets "Walk" <see cref="Enemy.KnockbackTime"/> after <paramref name="now"/>.</summary>
    public void WalkAfterHit(Enemy enemy, double now) => walks.Enqueue(new Entry(enemy, enemy.ShownCount, now + Enemy.KnockbackTime, 0));

    /// <summary>Ends a one-hit enemy <see cref="Enemy.DeathDelay"/> after <paramref name="now"/>.</summary>
    public void DeathAfterHit(Enemy enemy, int per, double now) => deaths.Enqueue(new Entry(enemy, enemy.ShownCount, now + Enemy.DeathDelay, per));

    /// <summary>Runs every reaction whose wait is over at <paramref name="now"/>, in the order they were started per kind.</summary>
    public void Run(double now)
    {
        while (Due(skins, now, out Entry e))
        {
            e.Enemy.ShowNormalSkin();
        }

        while (Due(walks, now, out Entry e))
        {
            e.Enemy.animWalk();
        }

        while (Due(deaths, now, out Entry e))
        {
            e.Enemy.enemyDie(e.Per);
        }
    }

    private static bool Due(Queue<Entry> queue, double now, out Entry due)
    {
        while (queue.TryPeek(out due) && now + Slack >= due.At)
        {
            queue.Dequeue();
            // A routine ends when its object is hidden: a reaction of an enemy hidden since its hit is dropped.
            if (due.Enemy.IsAlive() && due.Enemy.GameObject.ActiveInHierarchy && due.Enemy.ShownCount == due.Shown)
            {
                return true;
            }
        }

        return false;
    }

    private readonly record struct Entry(Enemy Enemy, int Shown, double At, int Per);
}
