using Songstrike.Engine;

// The effect components keep the lower-case names their templates were authored with.
#pragma warning disable CS8981

/// <summary>A ground stain: coloured by the scene's stain colour on its first frame, and gone 2 s after each showing.</summary>
public sealed class baimau : Component
{
    public const float Lifetime = 2f;

    public SpriteRenderer? sprender;

    private readonly SelfHiding timer = new(Lifetime);

    protected override void OnEnable() => timer.Start(this);

    protected override void Update() => timer.Check(this);

    protected override void Start()
    {
        sprender = GetComponent<SpriteRenderer>();
        if (sprender is null || GameController.Instance is not { } game)
        {
            return;
        }

        // Components above 1 are kept as written: the stain colours were picked that way.
        Color? color = game.indexTextbaimau switch
        {
            0 => new Color(0.52f, 0.123f, 0.75f, 255f),
            1 => new Color(255f, 0f, 171f, 255f),
            2 => Color.Yellow,
            _ => null,
        };
        if (color is { } c)
        {
            sprender.Color = c;
        }
    }
}
