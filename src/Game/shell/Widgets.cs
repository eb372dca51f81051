using Platform;

namespace Game;

/// <summary>
/// A button whose state tint reaches every graphic under its target graphic (a label over its background greys
/// out with it when the button is disabled), not the target alone. The graphics are found once, on first use.
/// Only the colour-tint transition is supported.
/// </summary>
public class MultipleTargetButton : Button
{
    private Graphic[] graphics;

    protected override void OnEnable()
    {
        if (transition != SelectionTransition.ColorTint)
            Debug.LogError("MultipleTargetButton \"" + gameObject.name + "\" supports only the colour-tint transition, not " + transition);
        base.OnEnable();
    }

    protected override void ApplyStateColor(Color c)
    {
        var target = targetGraphic;
        if (target == null) return;
        graphics ??= target.GetComponentsInChildren<Graphic>(true);
        foreach (var g in graphics)
            if (g != null) g.rendererColor = c;
    }
}

/// <summary>
/// Falling petals: at start makes <see cref="flowerCount"/> petals from the layout "Effects/Flower" under
/// <see cref="flowerParent"/>, each starting from one of <see cref="startPositions"/>.
/// </summary>
public class FlowerController : Behaviour
{
    public const string LayoutPath = "Effects/Flower";

    public int flowerCount = 12;
    public RectTransform flowerParent;
    public List<Vector2> startPositions = new List<Vector2>();
    public readonly List<Flower> flowers = new List<Flower>();

    protected override void Start()
    {
        if (!Layouts.IsRegistered(LayoutPath)) Layouts.Register(LayoutPath, Flower.BuildLayout);
        var parent = flowerParent != null ? flowerParent.gameObject : gameObject;
        for (int i = 0; i < flowerCount; i++)
        {
            var go = Layouts.Instantiate(LayoutPath, parent);
            var flower = go.GetComponent<Flower>() ?? go.AddComponent<Flower>();
            flower.startPositions = startPositions;
            flower.Setup();
            flowers.Add(flower);
        }
    }
}

/// <summary>One petal: turns, falls and drifts at speeds drawn at set-up, and is set up afresh once it has fallen
/// below <see cref="ResetBelow"/>.</summary>
public class Flower : Behaviour
{
    public const float ResetBelow = -1200f;

    public List<Vector2> startPositions;
    /// <summary>Degrees per second.</summary>
    public int turnSpeed;
    /// <summary>Layout units per second, down and sideways.</summary>
    public int fallSpeed, sideSpeed;
    public float opacity, scale;

    /// <summary>Draws new speeds, opacity and size (whole numbers, upper bounds excluded) and a start position.</summary>
    public void Setup()
    {
        turnSpeed = Utils.GetRandomNumber(-90, 90);
        fallSpeed = Utils.GetRandomNumber(20, 100);
        sideSpeed = Utils.GetRandomNumber(-20, 20);
        opacity = Utils.GetRandomNumber(3, 10) / 10f;
        scale = 1f / Utils.GetRandomNumber(5, 20);
        var image = GetComponent<Image>();
        if (image != null)
        {
            var c = image.color;
            image.color = new Color(c.r, c.g, c.b, opacity);
        }
        transform.localScale = new Vector2(scale, scale);
        if (startPositions != null && startPositions.Count > 0)
            transform.anchoredPosition = startPositions[Utils.GetRandomNumber(0, startPositions.Count)];
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        transform.rotation += turnSpeed * dt;
        var p = transform.anchoredPosition;
        p = new Vector2(p.x + sideSpeed * dt, p.y - fallSpeed * dt);
        transform.anchoredPosition = p;
        if (p.y < ResetBelow) Setup();
    }

    /// <summary>The default petal: a soft pink rounded shape that takes no taps.</summary>
    public static GameObject BuildLayout()
    {
        var go = new GameObject("Flower");
        go.transform.Place(0.5f, 0.5f, 0, 0, 240, 160);
        var image = go.AddComponent<Image>();
        image.color = new Color(1f, 0.78f, 0.84f);
        image.shape = ImageShape.RoundedRect;
        image.cornerRadius = 80;
        image.raycastTarget = false;
        go.AddComponent<Flower>();
        return go;
    }
}
