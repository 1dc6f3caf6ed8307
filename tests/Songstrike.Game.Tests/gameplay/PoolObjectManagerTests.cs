/*
 * Checks how the pool makes, hands out, grows and takes back objects and effects. Make starts a
 * pool from entries that a test supplies, and the tests then ask for instances by tag and control
 * which are free by showing or hiding them. Being inactive is what makes an instance free; there
 * is no separate call to return one. Objects come out hidden, so the caller has to show them to
 * keep them, while effects come out already shown.
 */
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Gameplay;

public sealed class PoolObjectManagerTests
{
    /// <summary>
    /// The build action is empty: the pool needs only a name and a tag from these templates.
    /// </summary>
    private static Template Tagged(string name, string tag) => new(name, static _ => { }, tag);

    /// <summary>
    /// The holder stays inactive until configure has filled the lists, so the pool starts with its
    /// entries in place. Activating it first would let it start up empty. One frame then runs
    /// before the test sees it.
    /// </summary>
    private static (Host Host, PoolObjectManager Pool, GameObject Parent) Make(int seed, Action<PoolObjectManager, Transform> configure)
    {
        (Host host, _) = GameTestHost.Create(seed);
        GameObject parent = host.CreateObject("PoolParent");
        GameObject obj = host.CreateObject("Pool");
        obj.SetActive(false);
        PoolObjectManager pool = obj.AddComponent<PoolObjectManager>();
        configure(pool, parent.Transform);
        obj.SetActive(true);
        host.Step(GameTestHost.Frame);
        return (host, pool, parent);
    }

    [Fact]
    public void An_entry_of_count_two_and_three_templates_gives_six_hidden_objects_in_random_order()
    {
        var orders = new HashSet<string>();
        // The order depends on the host's seed, so one world can't show that it varies; eight
        // seeds are collected as joined names, and at least two must differ.
        for (int seed = 1; seed <= 8; seed++)
        {
            (_, PoolObjectManager pool, GameObject parent) = Make(seed, (p, parent) => p.listPoolItem.Add(new PoolObjectItem
            {
                tagOfObject = "Arrow",
                mainObjectPreb = [Tagged("A", "Arrow"), Tagged("B", "Arrow"), Tagged("C", "Arrow")],
                parent = parent,
                count = 2,
            }));

            Assert.Equal(6, pool.listPoolObject.Count);
            Assert.All(pool.listPoolObject, o => Assert.False(o.ActiveSelf));
            Assert.All(pool.listPoolObject, o => Assert.Same(parent.Transform, o.Transform.Parent));
            // Count applies to each template, so 2 times 3 gives six. The names are sorted here
            // because their order in the pool is random.
            Assert.Equal(["A(Clone)", "A(Clone)", "B(Clone)", "B(Clone)", "C(Clone)", "C(Clone)"], pool.listPoolObject.Select(o => o.Name).Order());
            orders.Add(string.Join(",", pool.listPoolObject.Select(o => o.Name)));
        }

        Assert.True(orders.Count > 1, "the pool order should vary with the seed");
    }

    [Fact]
    public void A_reserve_is_made_up_front_and_grown_into_with_the_random_draws_of_a_pool_without_one()
    {
        // One world at a time: the current host is the last one made.
        (int upFront, int made, int draw) plain = SixArrows(reserve: 0, out _);
        (int upFront, int made, int draw) reserved = SixArrows(reserve: 3, out bool reservesFirst);

        Assert.Equal((1, 6), (plain.upFront, plain.made));
        // One pooled arrow and three reserved ones exist up front; six requests need two more, so
        // both pools end at six.
        Assert.Equal((1 + 3, 6), (reserved.upFront, reserved.made));
        Assert.True(reservesFirst, "the pooled arrow and the three reserved ones should be handed out first");
        // Both worlds use seed 6, so equal draws afterwards mean that growing into the reserve
        // used up the same random numbers as growing without one. Otherwise a reserve would change
        // everything random that follows.
        Assert.Equal(plain.draw, reserved.draw);
    }

    /// <summary>Hands out six arrows from a growable entry of one; the objects there were, and a random draw after.</summary>
    private static (int UpFront, int Made, int Draw) SixArrows(int reserve, out bool upFrontFirst)
    {
        (Host host, PoolObjectManager pool, GameObject parent) = Make(6, (p, parent) => p.listPoolItem.Add(new PoolObjectItem
        {
            tagOfObject = "Arrow",
            mainObjectPreb = [Tagged("Arrow", "Arrow")],
            parent = parent,
            count = 1,
            isExtend = true,
            reserve = reserve,
        }));
        // Children of the parent are counted because the reserved objects hang there beside the
        // pooled one.
        int upFront = parent.Transform.ChildCount;
        var madeUpFront = Enumerable.Range(0, upFront).Select(i => parent.Transform.GetChild(i).GameObject).ToHashSet();
        var handedOut = new List<GameObject>();
        for (int i = 0; i < 6; i++)
        {
            GameObject arrow = pool.GetNextObjectPooling("Arrow")!;
            Assert.False(arrow.ActiveSelf);
            Assert.Same(parent.Transform, arrow.Transform.Parent);
            // Showing the arrow is what marks it as taken; left hidden, it would be handed out
            // again by the next request.
            arrow.SetActive(true);
            handedOut.Add(arrow);
        }

        Assert.Equal(6, pool.listPoolObject.Count);
        // Compared as sets: the first arrows out must be those made up front, in whatever order.
        upFrontFirst = madeUpFront.SetEquals(handedOut.Take(upFront));
        return (upFront, parent.Transform.ChildCount, host.Random.Range(0, 1 << 30));
    }

    [Fact]
    public void A_growable_effect_entry_grows_into_its_reserve_before_it_makes_more()
    {
        (_, PoolObjectManager pool, GameObject parent) = Make(1, (p, parent) => p.listEffectItem.Add(new PoolEffectItem
        {
            tagOfEffect = "per",
            mainEffectPreb = Tagged("Burst", "per"),
            parent = parent,
            count = 1,
            isExtend = true,
            reserve = 2,
        }));
        Assert.Equal(3, parent.Transform.ChildCount);

        // Effects arrive shown, so each request takes one without further help. One counted and
        // two reserved cover three requests, and only the fourth adds a child.
        GameObject[] shown = [.. Enumerable.Range(0, 3).Select(_ => pool.GetNextEffectPooling("per")!)];
        Assert.All(shown, static e => Assert.True(e.ActiveSelf));
        Assert.Equal(3, shown.Distinct().Count());
        Assert.Equal(3, parent.Transform.ChildCount);
        Assert.NotNull(pool.GetNextEffectPooling("per"));
        Assert.Equal(4, parent.Transform.ChildCount);
    }

    [Fact]
    public void An_object_is_handed_out_hidden_and_stays_taken_while_shown()
    {
        (_, PoolObjectManager pool, _) = Make(1, (p, parent) => p.listPoolItem.Add(new PoolObjectItem { tagOfObject = "Arrow", mainObjectPreb = [Tagged("Arrow", "Arrow")], parent = parent, count = 2 }));

        GameObject first = pool.GetNextObjectPooling("Arrow")!;
        Assert.False(first.ActiveSelf);
        // Still hidden, so still free: asking again without showing it gives the same object.
        Assert.Same(first, pool.GetNextObjectPooling("Arrow"));
        first.SetActive(true);
        GameObject second = pool.GetNextObjectPooling("Arrow")!;
        Assert.NotSame(first, second);
        second.SetActive(true);

        // Both objects are shown and the entry may not grow, so the request gives null and the
        // list stays at two.
        Assert.Null(pool.GetNextObjectPooling("Arrow"));
        Assert.Equal(2, pool.listPoolObject.Count);
        first.SetActive(false);
        Assert.Same(first, pool.GetNextObjectPooling("Arrow"));
    }

    [Fact]
    public void A_growable_object_entry_makes_one_more_hidden_object_from_a_random_template()
    {
        (_, PoolObjectManager pool, GameObject parent) = Make(4, (p, parent) => p.listPoolItem.Add(new PoolObjectItem
        {
            tagOfObject = "Arrow",
            mainObjectPreb = [Tagged("A", "Arrow"), Tagged("B", "Arrow")],
            parent = parent,
            count = 0,
            isExtend = true,
        }));

        Assert.Empty(pool.listPoolObject);
        var names = new HashSet<string>();
        // A count of 0 forces every request to grow the pool. With two templates to draw from,
        // twenty draws are enough for both names to turn up.
        for (int i = 0; i < 20; i++)
        {
            GameObject grown = pool.GetNextObjectPooling("Arrow")!;
            Assert.False(grown.ActiveSelf);
            Assert.Same(parent.Transform, grown.Transform.Parent);
            grown.SetActive(true);
            names.Add(grown.Name);
        }

        Assert.Equal(20, pool.listPoolObject.Count);
        Assert.Equal(["A(Clone)", "B(Clone)"], names.Order());
    }

    [Fact]
    public void An_effect_is_handed_out_shown_and_a_grown_one_is_found_again_once_it_hid()
    {
        (_, PoolObjectManager pool, _) = Make(1, (p, parent) => p.listEffectItem.Add(new PoolEffectItem { tagOfEffect = "per", mainEffectPreb = Tagged("Per", "per"), parent = parent, count = 1, isExtend = true }));

        Assert.Single(pool.listPoolEffect);
        GameObject first = pool.GetNextEffectPooling("per")!;
        Assert.True(first.ActiveSelf);
        GameObject grown = pool.GetNextEffectPooling("per")!;
        Assert.NotSame(first, grown);
        Assert.True(grown.ActiveSelf);
        Assert.Equal(2, pool.listPoolEffect.Count);

        // A grown effect joins the list like the first, so once hidden it is found again and the
        // count stays at two.
        grown.SetActive(false);
        Assert.Same(grown, pool.GetNextEffectPooling("per"));
        Assert.Equal(2, pool.listPoolEffect.Count);
    }

    [Fact]
    public void An_effect_whose_instances_are_all_shown_and_that_may_not_grow_gives_nothing()
    {
        (_, PoolObjectManager pool, _) = Make(1, (p, parent) => p.listEffectItem.Add(new PoolEffectItem { tagOfEffect = "good", mainEffectPreb = Tagged("Good", "good"), parent = parent, count = 2 }));

        Assert.NotNull(pool.GetNextEffectPooling("good"));
        Assert.NotNull(pool.GetNextEffectPooling("good"));
        Assert.Null(pool.GetNextEffectPooling("good"));
        // A tag that no entry has gives null as well, and doesn't throw.
        Assert.Null(pool.GetNextEffectPooling("ArrEffect"));
        Assert.Equal(2, pool.listPoolEffect.Count);
    }

    [Fact]
    public void An_instance_under_a_hidden_parent_counts_as_free()
    {
        (_, PoolObjectManager pool, GameObject parent) = Make(1, (p, parent) => p.listEffectItem.Add(new PoolEffectItem { tagOfEffect = "1", mainEffectPreb = Tagged("Death1", "1"), parent = parent, count = 1 }));

        GameObject effect = pool.GetNextEffectPooling("1")!;
        parent.SetActive(false);
        // The effect's own flag is still on, yet the pool gives it out again: it goes by whether
        // the instance is active in the hierarchy, which a hidden parent turns off.
        Assert.True(effect.ActiveSelf);
        Assert.Same(effect, pool.GetNextEffectPooling("1"));
    }

    [Fact]
    public void Requests_compare_the_instance_tag_while_growth_compares_the_entry_text()
    {
        // The entry's text says "Arrow" but its template carries another tag: requests for "Arrow" never match the
        // made objects, so every request grows the pool.
        (_, PoolObjectManager pool, _) = Make(1, (p, parent) => p.listPoolItem.Add(new PoolObjectItem { tagOfObject = "Arrow", mainObjectPreb = [Tagged("Odd", "Other")], parent = parent, count = 1, isExtend = true }));

        Assert.Single(pool.listPoolObject);
        // No entry text says "Other", but the instance carries that tag, and this is enough for a
        // request to find it.
        Assert.Same(pool.listPoolObject[0], pool.GetNextObjectPooling("Other"));
        // Tags are compared with regard to case: "arrow" matches neither an instance nor an entry
        // that could grow.
        Assert.Null(pool.GetNextObjectPooling("arrow"));
        GameObject grown = pool.GetNextObjectPooling("Arrow")!;
        Assert.Equal("Other", grown.Tag);
        Assert.Equal(2, pool.listPoolObject.Count);
    }

    [Fact]
    public void A_destroyed_instance_is_never_handed_out()
    {
        (Host host, PoolObjectManager pool, _) = Make(1, (p, parent) => p.listPoolItem.Add(new PoolObjectItem { tagOfObject = "Arrow", mainObjectPreb = [Tagged("Arrow", "Arrow")], parent = parent, count = 1 }));
        // The only instance is gone and the entry may not grow, so null is the one right answer; a
        // destroyed object returned here would fail.
        host.DestroyImmediate(pool.listPoolObject[0]);
        Assert.Null(pool.GetNextObjectPooling("Arrow"));
    }

    [Fact]
    public void A_second_pool_loses_only_its_component()
    {
        (Host host, PoolObjectManager pool, _) = Make(1, (p, parent) => p.listPoolItem.Add(new PoolObjectItem { tagOfObject = "Arrow", mainObjectPreb = [Tagged("Arrow", "Arrow")], parent = parent, count = 3 }));
        GameObject other = host.CreateObject("Other");
        Marker marker = other.AddComponent<Marker>();
        PoolObjectManager second = other.AddComponent<PoolObjectManager>();
        second.listPoolItem.Add(new PoolObjectItem { tagOfObject = "Arrow", mainObjectPreb = [Tagged("Arrow", "Arrow")], count = 5 });
        // Gives the second pool time to start, find the first one in place and have its component
        // removed.
        host.StepFrames(2);

        Assert.False(second.IsAlive());
        Assert.True(other.IsAlive());
        Assert.True(marker.IsAlive());
        Assert.Same(pool, PoolObjectManager.Instance);
        // Three arrows are the first pool's own; any of the second entry's five would raise the
        // number.
        Assert.Equal(3, host.Scenes.Active.AllObjects().Count(o => o.CompareTag("Arrow")));
    }

    /// <summary>
    /// Has no behaviour: it sits beside the second pool to show that the object's other components
    /// are left alone.
    /// </summary>
    private sealed class Marker : Component
    {
    }
}
