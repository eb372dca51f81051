/*
 * Checks two shared widgets: a button that tints all graphics under its target, and petals that
 * fall and start over. The button tests compare the colours actually rendered after a frame with
 * the button's own colour settings. The petal tests first draw many random looks to find the ends
 * of each range, then run a controller for a second and compare the movement with each petal's
 * speeds. The random source is static, so it is saved per test and restored in Dispose.
 */
using Game.Tests.Text;
using Platform;

namespace Game.Tests.Shell;

/// <summary>The shell's shared widgets: the button that tints all its graphics, and the falling petals.</summary>
public sealed class WidgetTests : IDisposable
{
    readonly HeadlessHost host = new HeadlessHost();
    readonly LogCapture log = new LogCapture();
    /// <summary>
    /// One test puts a seeded generator in Utils.random; this keeps the previous one so that later
    /// tests are not affected.
    /// </summary>
    readonly Random random = Utils.random;

    public void Dispose()
    {
        Utils.random = random;
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Builds a background with a label and an icon as its children. The icon is inactive, which
    /// lets a test see whether hidden graphics are tinted too.
    /// </summary>
    static (GameObject root, Image background, Label label, Image icon) buttonParts(GameObject canvas)
    {
        var background = UI.Image(canvas, "button", Color.white, 0, 0, 300, 100);
        var label = UI.Label(background.gameObject, "label", "Hint", 40);
        var icon = UI.Image(background.gameObject, "icon", Color.white, 100, 0, 40, 40);
        icon.gameObject.SetActive(false);
        return (background.gameObject, background, label, icon);
    }

    [Fact]
    public void AMultipleTargetButtonTintsEveryGraphicUnderItsTarget_APlainButtonOnlyItsTarget()
    {
        var canvas = UI.Canvas("canvas");
        var (multiRoot, multiBackground, multiLabel, multiIcon) = buttonParts(canvas);
        var multi = multiRoot.AddComponent<MultipleTargetButton>();
        var (plainRoot, _, plainLabel, _) = buttonParts(canvas);
        var plain = plainRoot.AddComponent<Button>();
        host.Frames(1);

        multi.interactable = false;
        plain.interactable = false;
        host.Frames(1);
        // The expected tint is the disabled colour times the multiplier, taken from the button
        // itself so that the test does not depend on particular default colours.
        var disabled = multi.colors.disabledColor * multi.colors.colorMultiplier;
        Assert.Equal(disabled, multiBackground.rendererColor);
        Assert.Equal(disabled, multiLabel.rendererColor);
        // a graphic hidden at first use is found too and greys with the rest when shown
        Assert.Equal(disabled, multiIcon.rendererColor);
        // The plain button tints only its background, so its label keeps the white it was made
        // with.
        Assert.Equal(Color.white, plainLabel.rendererColor);

        multi.interactable = true;
        host.Frames(1);
        Assert.Equal(multi.colors.normalColor * multi.colors.colorMultiplier, multiLabel.rendererColor);
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Fact]
    public void AMultipleTargetButtonWithAnotherTransitionIsAnError()
    {
        var canvas = UI.Canvas("canvas");
        var (root, _, label, _) = buttonParts(canvas);
        // Inactive while the component is added, so the transition is already SpriteSwap when the
        // button first becomes active.
        root.SetActive(false);
        var button = root.AddComponent<MultipleTargetButton>();
        button.transition = SelectionTransition.SpriteSwap;
        root.SetActive(true);
        button.interactable = false;
        host.Frames(1);
        Assert.True(log.Has(LogLevel.Error, "colour-tint"));
        // Besides logging the error, the button must leave its graphics untinted.
        Assert.Equal(Color.white, label.rendererColor);
    }

    [Fact]
    public void PetalsDrawTheirLooksWithinTheirRangesBothEndsIncluded()
    {
        // A fixed seed makes the 5000 draws the same on each run, so finding both ends of a range
        // does not depend on luck.
        Utils.random = new Random(7);
        var go = Flower.BuildLayout();
        var flower = go.GetComponent<Flower>();
        var turns = new HashSet<int>();
        var falls = new HashSet<int>();
        var sides = new HashSet<int>();
        var opacities = new HashSet<float>();
        var scales = new HashSet<float>();
        for (int i = 0; i < 5000; i++)
        {
            flower.Setup();
            turns.Add(flower.turnSpeed);
            falls.Add(flower.fallSpeed);
            sides.Add(flower.sideSpeed);
            opacities.Add(flower.opacity);
            scales.Add(flower.scale);
            // The drawn values must also reach the object: opacity as the image's alpha, scale as
            // the transform's scale.
            Assert.Equal(flower.opacity, go.GetComponent<Image>().color.a);
            Assert.Equal(flower.scale, go.transform.localScale.x);
        }
        // Whole numbers from -90 up to and including 89; the falling and sideways speeds below are
        // checked in the same way.
        Assert.Equal((-90, 89), (turns.Min(), turns.Max()));
        Assert.Equal((20, 99), (falls.Min(), falls.Max()));
        Assert.Equal((-20, 19), (sides.Min(), sides.Max()));
        Assert.Equal((0.3f, 0.9f), (opacities.Min(), opacities.Max()));
        // The ends are reciprocals of whole numbers: 1/19 is about 0.053 and 1/5 is 0.2.
        Assert.Equal((1f / 19, 1f / 5), (scales.Min(), scales.Max()));
    }

    [Fact]
    public void PetalsStartFromTheGivenPlacesFallAndStartAgainBelowTheScreen()
    {
        var canvas = UI.Canvas("canvas");
        var parent = UI.Panel(canvas, "petals").transform;
        var starts = new List<Vector2> { new Vector2(-300, 1000), new Vector2(300, 1000) };
        var holder = new GameObject("flowers", canvas);
        var controller = holder.AddComponent<FlowerController>();
        controller.flowerCount = 6;
        controller.flowerParent = parent;
        controller.startPositions = starts;
        // Count, parent and start places are set before this first frame, in which the controller
        // creates its petals.
        host.Frames(1);

        Assert.Equal(6, controller.flowers.Count);
        Assert.All(controller.flowers, f => Assert.Same(parent.gameObject, f.gameObject.parent));
        var petal = controller.flowers[0];
        var before = petal.transform.anchoredPosition;
        float turnedBefore = petal.transform.rotation;
        // Sixty frames make one second, so each speed equals the expected change: a petal falling
        // at 50 goes from y 1000 to about 950.
        host.Frames(60);
        var after = petal.transform.anchoredPosition;
        // one second: down by its falling speed, sideways by its drift, turned by its turning speed
        Assert.Equal(before.y - petal.fallSpeed, after.y, 0);
        Assert.Equal(before.x + petal.sideSpeed, after.x, 0);
        Assert.Equal(turnedBefore + petal.turnSpeed, petal.transform.rotation, 0);

        // Just 0.01 above the limit. Even the slowest petal, at 20 units per second, falls about
        // 0.33 in one frame, so the next frame must take it past the limit.
        petal.transform.anchoredPosition = new Vector2(0, Flower.ResetBelow + 0.01f);
        host.Frames(1);
        // An exact match with a start place: in the frame of the restart the petal has not yet
        // moved on from it.
        Assert.Contains(petal.transform.anchoredPosition, starts);
    }
}
