using Songstrike.Engine;

/// <summary>
/// Arrows and hit effects, made up front and handed out by tag. An instance is free while it is not shown in
/// the hierarchy, so whoever uses one gives it back simply by hiding it; nothing is destroyed during a scene.
/// Objects are handed out hidden for the caller to show, effects already shown. An entry that may grow can have
/// instances reserved up front for its busiest stretch, so a run makes nothing while it plays.
/// </summary>
public sealed class PoolObjectManager : Component
{
    // One per world: worlds side by side (tests in parallel) each have their own.
    private static readonly HostLocal<PoolObjectManager> Registered = new();

    private static PoolObjectManager? instance
    {
        get => Registered.Value;
        set => Registered.Value = value;
    }

    public List<PoolObjectItem> listPoolItem = [];

    public List<PoolEffectItem> listEffectItem = [];

    public List<GameObject> listPoolObject = [];

    public List<GameObject> listPoolEffect = [];

    /// <summary>
    /// Colliders the physics is readied for when pooling, beyond the pooled objects' own (which join it whenever
    /// they are shown): the arrows fly into bunches of enemies, where every collider touches several others, and
    /// those crowds form anew all along the track.
    /// </summary>
    public int crowdColliders = 64;

    /// <summary>Unheld tweens readied when pooling: a run's hits knock enemies back a few at a time.</summary>
    public int knockbackTweens = 16;

    // Made up front for the entries to grow into, each with what it was made from.
    private readonly List<(Template template, GameObject obj)> reservedObjects = [];
    private readonly List<(PoolEffectItem item, GameObject obj)> reservedEffects = [];

    /// <summary>The live pool, or null.</summary>
    public static PoolObjectManager? Instance => instance.OrNull();

    protected override void Awake()
    {
        // A second pool gives up only its component; its object may carry other things.
        if (instance.IsAlive() && instance != this)
        {
            Destroy(this);
            return;
        }

        instance = this;
    }

    protected override void Start()
    {
        if (instance == this)
        {
            StartPooling();
        }
    }

    /// <summary>Fills both pools: objects of all entries in one shuffled order, effects in entry order, then the reserves.</summary>
    public void StartPooling()
    {
        var made = new List<GameObject>();
        foreach (PoolObjectItem item in listPoolItem)
        {
            for (int i = 0; i < item.count; i++)
            {
                foreach (Template template in item.mainObjectPreb)
                {
                    made.Add(MakeHidden(template, item.parent));
                }
            }
        }

        SetRandomListPoolObject(made);

        foreach (PoolEffectItem item in listEffectItem)
        {
            if (item.mainEffectPreb is null)
            {
                continue;
            }

            for (int i = 0; i < item.count; i++)
            {
                listPoolEffect.Add(MakeHidden(item.mainEffectPreb, item.parent));
            }
        }

        // After the shuffle, so the reserves take no random draws of their own.
        foreach (PoolObjectItem item in listPoolItem)
        {
            for (int i = 0; i < (item.isExtend ? item.reserve : 0); i++)
            {
                foreach (Template template in item.mainObjectPreb)
                {
                    reservedObjects.Add((template, MakeHidden(template, item.parent)));
                }
            }
        }

        foreach (PoolEffectItem item in listEffectItem)
        {
            for (int i = 0; i < (item.isExtend && item.mainEffectPreb is not null ? item.reserve : 0); i++)
            {
                reservedEffects.Add((item, MakeHidden(item.mainEffectPreb!, item.parent)));
            }
        }

        // Room in the pools for the reserves to join them without growing a list during play.
        listPoolObject.EnsureCapacity(listPoolObject.Count + reservedObjects.Count);
        listPoolEffect.EnsureCapacity(listPoolEffect.Count + reservedEffects.Count);
        Host.Physics.ReserveForCrowds(crowdColliders + PooledColliders());
        Host.Tweens.ReserveUnheld(knockbackTweens);
    }

    /// <summary>Moves the objects of <paramref name="listOBJ"/> into <see cref="listPoolObject"/> in random order, emptying it.</summary>
    public void SetRandomListPoolObject(List<GameObject> listOBJ)
    {
        while (listOBJ.Count > 0)
        {
            int i = Random.Range(0, listOBJ.Count);
            listPoolObject.Add(listOBJ[i]);
            listOBJ.RemoveAt(i);
        }
    }

    /// <summary>A free object tagged <paramref name="Tag"/>, still hidden; a new one when its entry may grow; else null.</summary>
    public GameObject? GetNextObjectPooling(string Tag)
    {
        foreach (GameObject obj in listPoolObject)
        {
            if (IsFree(obj) && obj.CompareTag(Tag))
            {
                return obj;
            }
        }

        foreach (PoolObjectItem item in listPoolItem)
        {
            if (item.isExtend && string.Equals(item.tagOfObject, Tag, StringComparison.Ordinal) && item.mainObjectPreb.Count > 0)
            {
                Template template = item.mainObjectPreb[Random.Range(0, item.mainObjectPreb.Count)];
                GameObject grown = TakeReserved(reservedObjects, template) ?? MakeHidden(template, item.parent);
                listPoolObject.Add(grown);
                return grown;
            }
        }

        return null;
    }

    /// <summary>A free effect tagged <paramref name="Tag"/>, shown; a new one when its entry may grow; else null.</summary>
    public GameObject? GetNextEffectPooling(string Tag)
    {
        foreach (GameObject obj in listPoolEffect)
        {
            if (IsFree(obj) && obj.CompareTag(Tag))
            {
                obj.SetActive(true);
                return obj;
            }
        }

        foreach (PoolEffectItem item in listEffectItem)
        {
            if (item.isExtend && string.Equals(item.tagOfEffect, Tag, StringComparison.Ordinal) && item.mainEffectPreb is not null)
            {
                GameObject grown = TakeReserved(reservedEffects, item) ?? Instantiate(item.mainEffectPreb, item.parent.Live());
                listPoolEffect.Add(grown);
                grown.SetActive(true);
                return grown;
            }
        }

        return null;
    }

    /// <summary>The colliders of every pooled and reserved instance: the physics takes them in as they are shown.</summary>
    private int PooledColliders() =>
        CollidersIn(listPoolObject) + CollidersIn(listPoolEffect)
        + CollidersIn(reservedObjects.Select(static r => r.obj)) + CollidersIn(reservedEffects.Select(static r => r.obj));

    private static int CollidersIn(IEnumerable<GameObject> objects) =>
        objects.Sum(static o => o.GetComponentsInChildren<Collider>(includeHidden: true).Count());

    /// <summary>A reserved instance made from <paramref name="source"/>, taken out of the reserve; null when none is left.</summary>
    private static GameObject? TakeReserved<TSource>(List<(TSource source, GameObject obj)> reserved, TSource source)
        where TSource : class
    {
        for (int i = reserved.Count - 1; i >= 0; i--)
        {
            (TSource made, GameObject obj) = reserved[i];
            if (made == source && obj.IsAlive())
            {
                reserved.RemoveAt(i);
                return obj;
            }
        }

        return null;
    }

    // Destroyed instances (their parent went with it) must not be handed out as free.
    private static bool IsFree(GameObject obj) => obj.IsAlive() && !obj.ActiveInHierarchy;

    private GameObject MakeHidden(Template template, Transform? parent)
    {
        GameObject obj = Instantiate(template, parent.Live());
        obj.SetActive(false);
        return obj;
    }
}
