/*
 * Checks a laid-out level against rules that hold whatever was drawn at random, by recomputing
 * what is expected from the beat times, firstnode and GameSpeed in the GameController. Check
 * compares the order, position, facing and parent of the enemies, hands over to private checks for
 * the boss, the two-hit enemies and the cross shots, and ends with the win marker. An enemy is
 * tied to its beat by the number at the end of its name, which BeatIndex reads back. The layout
 * must have run without a levelError first.
 */
using System.Globalization;
using System.Numerics;
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Gameplay;

/// <summary>
/// What every laid-out level must satisfy, whatever the random draws were. Used on the bare fixture over many
/// seeds and on the authored play scene for every catalogue song.
/// </summary>
internal static class LayoutProperties
{
    private const float Eps = 1e-3f;

    public static void Check(GameController c)
    {
        List<float> t = c.ListTimefloat;
        int n = t.Count;
        int f = c.firstnode;
        float s = c.GameSpeed;
        // The boss stands on beat n - 20, which must lie after firstnode: with f = 1 a song needs
        // at least 22 beats to have one.
        bool hasBoss = n - 20 > f;
        PlayerController player = c.playerController!;
        Assert.Null(c.levelError);

        // One enemy per beat from firstnode, except the nine the boss absorbs, in beat order.
        var expected = Enumerable.Range(f, Math.Max(0, n - f)).Where(a => !hasBoss || a < n - 19 || a > n - 11).ToList();
        // With n = 40 and f = 1 this expects beats 1 to 20 and 30 to 39; the boss on beat 20
        // absorbs 21 to 29.
        Assert.Equal(expected, c.ListEnemy.Select(BeatIndex).ToList());

        // The factor stays 3 whatever GameSpeed is, so a boss section of 5 s pulls the later beats
        // back by 15 units.
        float pullBack = hasBoss ? 3f * (t[n - 11] - t[n - 20]) : 0f;
        Assert.Equal(pullBack, c.distanceEnemyTwoHeal, 2e-3f);
        Quaternion facing = Rotations.FromEuler(new Vector3(0f, 180f, 0f));

        // Holds the X of the last enemy placed by the random walk. The first beats and firstnode
        // don't update it, so the walk's first step is measured from 0, not from the lane of the
        // enemy before.
        float walkX = 0f;
        foreach (GameObject e in c.ListEnemy)
        {
            int a = BeatIndex(e);
            Vector3 p = e.Transform.Position;
            Assert.Equal(3f, p.Y, Eps);
            float z = t[a] * s;
            // Without a boss pullBack is 0 and the branch changes nothing. With one, n is at least
            // f + 21, so beats past n - 11 are well clear of firstnode.
            if (a > n - 11 && a >= 4 && a != f)
            {
                z -= pullBack;
            }

            Assert.Equal(z, p.Z, 2e-3f);
            Assert.Same(c.enemiparent, e.Transform.Parent);
            // A quaternion and its negation are the same rotation, so a dot product near -1 passes
            // too.
            Assert.True(Quaternion.Dot(facing, e.Transform.Rotation) is > 0.9999f or < -0.9999f);
            if (a == f)
            {
                Assert.Equal(0f, p.X);
            }
            else if (a < 4)
            {
                Assert.Contains(p.X, new[] { -2f, 0f, 2f });
            }
            else
            {
                Assert.InRange(p.X, -2.5f, 2.5f);
                Assert.InRange(Math.Abs(p.X - walkX), 0f, c.deltaX + Eps);
                walkX = p.X;
            }
        }

        CheckBoss(c, hasBoss, player);
        CheckTwoHitPattern(c, hasBoss);
        CheckCrossShots(c);

        GameObject win = c.winMarker!;
        Assert.True(win.IsAlive());
        Assert.Equal("Win", win.Tag);
        Assert.Null(win.Transform.Parent);
        Assert.Equal(Quaternion.Identity, win.Transform.Rotation);
        Vector3 w = win.Transform.Position;
        Assert.Equal(new Vector3(0f, 3f, 0f), w with { Z = 0f });
        // The marker stands one unit beyond the last beat and shares the pull-back of the beats
        // after the boss.
        Assert.Equal((t[n - 1] * s) - pullBack + 1f, w.Z, 2e-3f);
    }

    /// <summary>The beat index the layout appended to the object's name.</summary>
    public static int BeatIndex(GameObject e) => int.Parse(e.Name[(e.Name.LastIndexOf(')') + 1)..], CultureInfo.InvariantCulture);

    public static Enemy EnemyOf(GameObject e) => e.GetComponent<Enemy>()!;

    private static void CheckBoss(GameController c, bool hasBoss, PlayerController player)
    {
        List<float> t = c.ListTimefloat;
        int n = t.Count;
        List<Enemy> bosses = c.ListEnemy.Select(EnemyOf).Where(static e => e.isBoss).ToList();
        if (!hasBoss)
        {
            Assert.Empty(bosses);
            Assert.Equal((0f, 0f), (player.timeBossStart, player.timeBossEnd));
            return;
        }

        Enemy boss = Assert.Single(bosses);
        Assert.Equal(n - 20, BeatIndex(boss.GameObject));
        Assert.Equal(9, boss.heal);
        Assert.Equal(new Vector3(1.3f), boss.Transform.LocalScale);
        // For n = 40 these are the nine gaps from t[21] - t[20] to t[29] - t[28]. Together they
        // span the player's boss window, and their number equals the boss's heal.
        Assert.Equal(Enumerable.Range(n - 20, 9).Select(j => t[j + 1] - t[j]), boss.listTime);
        Assert.Equal(t[n - 20], player.timeBossStart);
        Assert.Equal(t[n - 11], player.timeBossEnd);
        Assert.True(boss.sliderHeal!.GameObject.Parent!.ActiveSelf);
        Assert.True(boss.Thanh10Mau!.ActiveSelf);
        Assert.False(boss.Thanh1Mau!.ActiveSelf);
    }

    /// <summary>
    /// Two-hit enemies come singly after one to three ordinary ones, only on beats after 12 s and before the boss;
    /// beats after the boss go on counting but stay one-hit.
    /// </summary>
    private static void CheckTwoHitPattern(GameController c, bool hasBoss)
    {
        List<float> t = c.ListTimefloat;
        int n = t.Count;
        var twoHits = new List<GameObject>();
        int ordinaryRun = 0;
        foreach (GameObject e in c.ListEnemy)
        {
            int a = BeatIndex(e);
            Enemy enemy = EnemyOf(e);
            if (enemy.isBoss)
            {
                continue;
            }

            // hasBoss is part of the condition, so a song too short for a boss must have no
            // two-hit enemies at all, even after 12 s.
            bool eligible = a != c.firstnode && t[a] > 12f && hasBoss && a < n - 20;
            if (!eligible)
            {
                Assert.Equal(-1, enemy.heal);
                Assert.False(enemy.sliderHeal!.GameObject.Parent!.ActiveSelf);
                continue;
            }

            if (enemy.heal == 1)
            {
                // The lower bound rejects two two-hit enemies in a row, and one on the first
                // eligible beat; the same range below rejects a fourth ordinary enemy in a row.
                Assert.InRange(ordinaryRun, 1, 3);
                Assert.True(enemy.sliderHeal!.GameObject.Parent!.ActiveSelf);
                twoHits.Add(e);
                ordinaryRun = 0;
            }
            else
            {
                Assert.Equal(-1, enemy.heal);
                ordinaryRun++;
                Assert.InRange(ordinaryRun, 1, 3);
            }
        }

        Assert.Equal(twoHits, c.ListEnemy2Heal);
    }

    private static void CheckCrossShots(GameController c)
    {
        int count = c.ListEnemy2Heal.Count;
        // The share is rounded down: 10 two-hit enemies give 4 marks, at 0, 2, 4 and 6, while 4
        // give only entry 0.
        HashSet<int> marked = [.. ExpectedCrossShots(count)];
        for (int i = 0; i < count; i++)
        {
            Enemy e = EnemyOf(c.ListEnemy2Heal[i]);
            Assert.Equal(marked.Contains(i), e.checkBanCheo);
            Assert.Equal(marked.Contains(i), e.GameObject.GetChild(4).ActiveSelf);
        }

        foreach (GameObject e in c.ListEnemy.Except(c.ListEnemy2Heal))
        {
            Assert.False(EnemyOf(e).checkBanCheo);
            Assert.False(e.GetChild(4).ActiveSelf);
        }
    }

    /// <summary>Entries 0, 2, 4, ... up to 40 % of the list; entry 0 alone when fewer than three.</summary>
    public static IEnumerable<int> ExpectedCrossShots(int count) => count switch
    {
        0 => [],
        < 3 => [0],
        _ => Enumerable.Range(0, count * 2 / 5).Select(static k => 2 * k),
    };
}
