using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Server.Engine;

namespace Server.Tests.Engine;

public class EngineSettingsTests
{
    [Theory]
    [InlineData("Engine:Kind", "leela", "Engine:Kind")]
    [InlineData("Engine:GnuGoHighLevel", "12", "Engine:GnuGoHighLevel")]
    [InlineData("Engine:Kind", "katago", "Engine:KataGo:Path")] // katago without its paths
    public void BadSettingsStopTheStartWithTheKeyNamed(string key, string value, string named)
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string> { [key] = value }).Build();
        var e = Assert.Throws<InvalidOperationException>(() => new ServiceCollection().AddGoEngine(config));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void DefaultsAreGnuGoFromDebianWithOneProcessPerCore()
    {
        var config = new ConfigurationBuilder().Build();
        var services = new ServiceCollection().AddGoEngine(config);
        var options = (EngineOptions)services.Single(d => d.ServiceType == typeof(EngineOptions)).ImplementationInstance;
        Assert.False(options.IsKataGo);
        Assert.Equal("/usr/games/gnugo", options.GnuGoPath);
        Assert.Equal(Environment.ProcessorCount, options.EffectivePoolSize);
        Assert.Equal(2 * Environment.ProcessorCount, options.EffectiveQueueLimit);
    }
}

public class GnuGoAnswerReadingTests
{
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
        Assert.Equal(new[] { 7500, 7401, 1 }, c.Select(x => x.Weight));
        Assert.Equal(1.0, c.Sum(x => x.Share), 6);
    }

    [Fact]
    public void InfluenceIsTurnedToBlacksSideAndDeadStonesClamped()
    {
        // GNU Go: positive for White, 2 on a dead black stone.
        var grid = GnuGoEngine.ParseInfluence("1.00 2.00\n-0.50 0.00", 2);
        Assert.Equal(new[] { -1f, -1f, 0.5f, 0f }, grid);
    }

    [Fact]
    public void GarbledAnswersAreEngineFailures()
    {
        Assert.Throws<EngineFailedException>(() => GnuGoEngine.ParseEstimate("X+3"));
        Assert.Throws<EngineFailedException>(() => GnuGoEngine.ParseTopMoves("C6 lots"));
        Assert.Throws<EngineFailedException>(() => GnuGoEngine.ParseInfluence("1 2 3", 2));
    }
}
