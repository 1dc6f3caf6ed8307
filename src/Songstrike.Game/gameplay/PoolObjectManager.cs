using Songstrike.Engine;

/// <summary>
/// Arrows and hit effects, made up front and handed out by tag. An instance is free while it is not shown in
/// the hierarchy, so whoever uses one gives it back simply by hiding it; nothing is destroyed during a scene.
/// Objects are handed out hidden for the caller to show, effects already shown.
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

    /// <summary>Fills both pools: objects of all entries in one shuffled order, effects in entry order.</summary>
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
                GameObject grown = MakeHidden(item.mainObjectPreb[Random.Range(0, item.mainObjectPreb.Count)], item.parent);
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
                GameObject grown = Instantiate(item.mainEffectPreb, item.parent.Live());
                listPoolEffect.Add(grown);
                grown.SetActive(true);
                return grown;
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
