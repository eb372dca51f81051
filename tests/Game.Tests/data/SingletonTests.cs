/*
 * Checks the life cycle of Singleton<T> through a small probe class. The first access finds an
 * instance in the world or creates one, and that instance outlives scene changes while later
 * duplicates are removed. Once the instance itself is destroyed, access gives null with a warning
 * until the host is reset.
 */
using Game.Tests.Text;
using Platform;

namespace Game.Tests.Data;

public class SingletonProbe : Singleton<SingletonProbe>
{
    public int awakeCount;

    /// <summary>
    /// The base method does the registering or removes a duplicate, so an override has to call it;
    /// the counter shows how often Awake ran.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        awakeCount++;
    }
}

public class SingletonTests : IDisposable
{
    private readonly HeadlessHost host = new HeadlessHost();
    private readonly LogCapture log = new LogCapture();

    /// <summary>
    /// Two registered scenes let a test move from one to the other; the host field is already built
    /// when this runs.
    /// </summary>
    public SingletonTests()
    {
        SceneManager.Register("SingletonA", _ => new GameObject("a"));
        SceneManager.Register("SingletonB", _ => new GameObject("b"));
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    [Fact]
    public void FirstAccessCreatesOneHolderThatSurvivesSceneChanges()
    {
        host.LoadScene("SingletonA");
        var first = SingletonProbe.Instance;
        Assert.NotNull(first);
        Assert.Equal(typeof(SingletonProbe).FullName, first.gameObject.name);
        Assert.Same(first, SingletonProbe.Instance);

        host.LoadScene("SingletonB");
        host.Frames(2);
        // Tests that the object is still alive in the engine's sense, which a plain null check on
        // the reference would not show.
        Assert.True(first);
        Assert.Same(first, SingletonProbe.Instance);
        Assert.Single(World.FindObjectsOfType<SingletonProbe>());
    }

    /// <summary>
    /// The accessor must adopt the placed component, whatever its holder is called, and not add a
    /// second.
    /// </summary>
    [Fact]
    public void AnInstanceAlreadyInTheWorldIsUsed()
    {
        var holder = new GameObject("PlacedByLayout");
        var placed = holder.AddComponent<SingletonProbe>();
        Assert.Same(placed, SingletonProbe.Instance);
        Assert.Single(World.FindObjectsOfType<SingletonProbe>());
    }

    [Fact]
    public void ASecondInstanceDestroysItsHolderAndTheFirstStaysUsable()
    {
        var first = SingletonProbe.Instance;
        var second = new GameObject("Duplicate");
        second.AddComponent<SingletonProbe>();

        Assert.False(second);                          // removed at once, not at the end of the frame
        host.Frames(1);
        Assert.True(first);
        // The duplicate going away is not a shut-down: the accessor keeps answering.
        Assert.Same(first, SingletonProbe.Instance);
        Assert.DoesNotContain(log.Lines, l => l.level != LogLevel.Info);
    }

    [Fact]
    public void AfterTheInstanceIsDestroyedAccessReturnsNoneAndWarns()
    {
        var first = SingletonProbe.Instance;
        Platform.Object.Destroy(first.gameObject);
        // Destroy takes effect with the frame, so one has to pass before the accessor is asked.
        host.Frames(1);

        Assert.Null(SingletonProbe.Instance);
        Assert.Contains(log.Lines, l => l.level == LogLevel.Warning && l.line ==
            "[Singleton] Instance 'SingletonProbe' already destroyed on application quit. Won't create again - returning null.");
        // The refused access must not have created a replacement either.
        Assert.Empty(World.FindObjectsOfType<SingletonProbe>());
        Assert.False(SingletonProbe.Exists);
    }

    [Fact]
    public void AWorldResetForgetsTheInstanceAndTheShutDownMark()
    {
        var first = SingletonProbe.Instance;
        Platform.Object.Destroy(first.gameObject);
        host.Frames(1);
        Assert.Null(SingletonProbe.Instance);

        host.Reset();
        Assert.False(SingletonProbe.Exists);
        var fresh = SingletonProbe.Instance;
        Assert.NotNull(fresh);
        Assert.NotSame(first, fresh);
        // The new instance has been through Awake exactly once, so creating it did not register it
        // twice.
        Assert.Equal(1, fresh.awakeCount);
    }
}
