/*
 * Checks how AddGoEngine turns configuration keys into EngineOptions, and how GnuGoEngine reads
 * the text GNU Go answers with. The settings tests fill an in-memory configuration, register the
 * engine and take the options object straight out of the service collection, so no provider is
 * built and no process starts. Step settings are looked up in order: the board size's own key,
 * then the size's default if it has one, then the general setting. The answer tests feed fixed
 * strings to the static parsers.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Server.Engine;

namespace Server.Tests.Engine;

public class EngineSettingsTests
{
    /// <summary>
    /// The exception comes from AddGoEngine itself, so a bad value shows at registration and not at
    /// the first request. "NaN" parses as a double and still has to be refused.
    /// </summary>
    [Theory]
    [InlineData("Engine:Kind", "leela", "Engine:Kind")]
    [InlineData("Engine:GnuGoHighLevel", "12", "Engine:GnuGoHighLevel")]
    [InlineData("Engine:Kind", "katago", "Engine:KataGo:Path")] // katago without its paths
    [InlineData("Engine:Size19:Temperature1", "-1", "Engine:Size19:Temperature1")]
    [InlineData("Engine:Size13:Temperature2", "NaN", "Engine:Size13:Temperature2")]
    [InlineData("Engine:Size19:Temperature0", "warm", "Engine:Size19:Temperature0")]
    [InlineData("Engine:Size9:GnuGoLevel0", "11", "Engine:Size9:GnuGoLevel0")]
    public void BadSettingsStopTheStartWithTheKeyNamed(string key, string value, string named)
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string> { [key] = value }).Build();
        var e = Assert.Throws<InvalidOperationException>(() => new ServiceCollection().AddGoEngine(config));
        Assert.Contains(named, e.Message);
    }

    /// <summary>
    /// Works only while AddGoEngine registers EngineOptions as a ready instance: with a factory or
    /// a type, ImplementationInstance would be null. Single also fails if the options are
    /// registered twice.
    /// </summary>
    private static EngineOptions Bound(IDictionary<string, string> settings)
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(settings).Build();
        var services = new ServiceCollection().AddGoEngine(config);
        return (EngineOptions)services.Single(d => d.ServiceType == typeof(EngineOptions)).ImplementationInstance;
    }

    /// <summary>
    /// With no settings, 9 lines at step 1 take the general temperature 5, while 19 lines take
    /// their own Temperature1On19. Setting the general key to 4 moves the first and leaves the
    /// second alone.
    /// </summary>
    public static TheoryData<string, int, int, double, int> StepsBySize => new()
    {
        // settings ("key=value;..."), board size, step -> temperature, GNU Go level
        { "", 19, 0, EngineOptions.Temperature0On19, 1 },
        { "", 19, 1, EngineOptions.Temperature1On19, 6 },
        { "", 19, 2, 0, 10 },                       // 19 lines names no top step: the general one
        { "", 9, 1, 5, 6 },
        { "", 13, 0, 0, 1 },
        { "Engine:Temperature1=4", 9, 1, 4, 6 },
        { "Engine:Temperature1=4", 19, 1, EngineOptions.Temperature1On19, 6 }, // a size's own value stands before the general one
        { "Engine:Size13:Temperature1=3", 13, 1, 3, 6 },
        { "Engine:Size13:Temperature1=3", 9, 1, 5, 6 },
        { "Engine:Size19:Temperature0=7", 19, 1, EngineOptions.Temperature1On19, 6 }, // one key keeps the size's other defaults
        { "Engine:Size19:Temperature0=7", 19, 0, 7, 1 },
        { "Engine:Size19:Temperature1=", 19, 1, 5, 6 }, // an empty value hands the step back to the general setting
        { "Engine:Size19:GnuGoLevel2=8;Engine:GnuGoLevel2=9", 19, 2, 0, 8 },
        { "Engine:Size19:GnuGoLevel2=8;Engine:GnuGoLevel2=9", 9, 2, 0, 9 },
    };

    [Theory]
    [MemberData(nameof(StepsBySize))]
    public void EachBoardSizeTakesItsOwnStepSettingsElseTheGeneralOnes(string settings, int size, int step, double temperature, int level)
    {
        // Splitting at the first '=' into at most two parts keeps "Engine:Size19:Temperature1=" as
        // a key with an empty value, which differs from leaving the key out. An empty settings
        // string gives an empty dictionary.
        var options = Bound(settings.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]));
        Assert.Equal(temperature, options.TemperatureFor(step, size));
        Assert.Equal(level, options.GnuGoLevelFor(step, size));
    }

    [Fact]
    public void DefaultsAreGnuGoFromDebianWithOneProcessPerCore()
    {
        var config = new ConfigurationBuilder().Build();
        var services = new ServiceCollection().AddGoEngine(config);
        var options = (EngineOptions)services.Single(d => d.ServiceType == typeof(EngineOptions)).ImplementationInstance;
        Assert.False(options.IsKataGo);
        Assert.Equal("/usr/games/gnugo", options.GnuGoPath);
        // The pool follows the machine's core count, so the expected values are computed here;
        // with 4 cores it is 4 processes and a queue of 8.
        Assert.Equal(Environment.ProcessorCount, options.EffectivePoolSize);
        Assert.Equal(2 * Environment.ProcessorCount, options.EffectiveQueueLimit);
    }
}

public class GnuGoAnswerReadingTests
{
    /// <summary>
    /// The sign comes from the colour letter: "W+10.3" becomes -10.3. The bounds in brackets carry
    /// signs of their own and must not be picked up.
    /// </summary>
    [Theory]
    [InlineData("B+5.1 (upper bound: -5.1, lower: -5.1)", 5.1)]
    [InlineData("W+10.3 (upper bound: 10.3, lower: 10.3)", -10.3)]
    [InlineData("0", 0)]
    public void EstimateIsFromBlacksSide(string text, double lead)
    {
        Assert.Equal(lead, GnuGoEngine.ParseEstimate(text), 6);
    }

    [Fact]
    public void TopMovesBecomePositiveWeightsInOrder()
    {
        var c = GnuGoEngine.ParseTopMoves("C6 75.00 D6 74.01 E4 0.004");
        Assert.Equal(new[] { "C6", "D6", "E4" }, c.Select(x => x.Move));
        // Weights are the listed values times 100: 74.01 gives 7401. 0.004 would come to 0.4, so
        // it is raised to 1 to keep the weight positive.
        Assert.Equal(new[] { 7500, 7401, 1 }, c.Select(x => x.Weight));
        Assert.Equal(1.0, c.Sum(x => x.Share), 6);
    }

    [Fact]
    public void InfluenceIsTurnedToBlacksSideAndDeadStonesClamped()
    {
        // GNU Go: positive for White, 2 on a dead black stone.
        var grid = GnuGoEngine.ParseInfluence("1.00 2.00\n-0.50 0.00", 2);
        // Signs are flipped and the result held within -1 to 1: 2.00 turns into -2 and is cut to
        // -1, and -0.50 turns into 0.5.
        Assert.Equal(new[] { -1f, -1f, 0.5f, 0f }, grid);
    }

    /// <summary>
    /// The three inputs are an unknown colour letter, a weight that is not a number, and three
    /// values where a 2-line board needs four. They must surface as EngineFailedException, not as a
    /// format or index error.
    /// </summary>
    [Fact]
    public void GarbledAnswersAreEngineFailures()
    {
        Assert.Throws<EngineFailedException>(() => GnuGoEngine.ParseEstimate("X+3"));
        Assert.Throws<EngineFailedException>(() => GnuGoEngine.ParseTopMoves("C6 lots"));
        Assert.Throws<EngineFailedException>(() => GnuGoEngine.ParseInfluence("1 2 3", 2));
    }
}
