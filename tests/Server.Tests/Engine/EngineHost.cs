/*
 * Hosts the engine paths for tests on a real web server with its own process pool. StartAsync
 * merges the test's settings over wide defaults, starts the application and hands back a host
 * whose client already points at the engine prefix. Tests build a form with MoveForm or ScoreForm,
 * send it with PostAsync, and can watch the pool through Engine and Shares. The host must be
 * disposed to stop the server.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Server.Engine;

namespace Server.Tests.Engine;

/// <summary>The engine paths on a real Kestrel on loopback, with the settings a test gives.</summary>
public sealed class EngineHost : IAsyncDisposable
{
    public const string Prefix = "/kestro/katago";
    private readonly WebApplication app;
    public HttpClient Client { get; }
    public IGoEngine Engine { get; }
    public EngineShares Shares => app.Services.GetRequiredService<EngineShares>();

    private EngineHost(WebApplication app, string address)
    {
        this.app = app;
        Engine = app.Services.GetRequiredService<IGoEngine>();
        // The closing slash makes relative paths resolve below the prefix; without it the last
        // segment would be replaced. Paths given to PostAsync must therefore not begin with a
        // slash.
        Client = new HttpClient { BaseAddress = new Uri(address + Prefix + "/"), Timeout = TimeSpan.FromSeconds(120) };
    }

    public static async Task<EngineHost> StartAsync(IDictionary<string, string> settings = null)
    {
        var builder = WebApplication.CreateBuilder();
        // Port 0 lets the system pick a free port, so hosts can run side by side. The real address
        // is known only after the start and is read from the server's features.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        // These hosts test the pool from one address: the per-client shares are set wide so that only the pool limits.
        var all = new Dictionary<string, string>
        {
            ["Engine:PoolSize"] = "2", ["Engine:PerClientConcurrency"] = "64", ["Engine:PerClientQueue"] = "64", ["Engine:PerAddressLimit"] = "128",
        };
        if (settings != null) foreach (var kv in settings) all[kv.Key] = kv.Value;
        // Added last, so these values win over settings from files or the environment, and added
        // before AddGoEngine, which is given this configuration.
        builder.Configuration.AddInMemoryCollection(all);
        builder.Services.AddGoEngine(builder.Configuration);
        var app = builder.Build();
        app.MapGoEngine(Prefix);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>().Addresses.First();
        return new EngineHost(app, address);
    }

    public async Task<(HttpStatusCode Status, JsonElement Body)> PostAsync(string path, IDictionary<string, string> form)
    {
        using var res = await Client.PostAsync(path, new FormUrlEncodedContent(form));
        var text = await res.Content.ReadAsStringAsync();
        using var doc = JsonDocument.Parse(text);
        // The clone outlives the document, which is disposed on return. Error statuses are
        // returned rather than thrown, but a body that is not JSON throws in Parse.
        return (res.StatusCode, doc.RootElement.Clone());
    }

    /// <summary>A move form as the client builds it: moves as a JSON array of point texts.</summary>
    public static Dictionary<string, string> MoveForm(int size, IEnumerable<string> moves, string komi = "6.5", bool high = false)
    {
        var f = new Dictionary<string, string>
        {
            ["game_code"] = "com.quorvan.kestro",
            ["moves"] = JsonSerializer.Serialize(moves.ToArray()),
            ["komi"] = komi,
            ["board_size"] = size.ToString(),
        };
        // The level field is left out entirely for a normal request instead of being sent with
        // another value.
        if (high) f["level"] = "high";
        return f;
    }

    public static Dictionary<string, string> ScoreForm(int size, IEnumerable<string> moves, string komi = "6.5") => new()
    {
        ["moves"] = JsonSerializer.Serialize(moves.ToArray()),
        ["game_code"] = "com.quorvan.kestro",
        ["max_playouts"] = "128",
        ["max_visits"] = "500",
        ["komi"] = komi,
        ["board_size"] = size.ToString(),
    };

    /// <summary>Waits until the pool has all its processes again (a replacement starts in the background).</summary>
    public async Task<bool> WaitForFullPoolAsync(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            if (Engine.LiveProcessCount == Engine.Capacity) return true;
            await Task.Delay(20);
        }
        // One last look after the deadline counts a pool that filled during the final delay, and
        // lets a zero limit still check once.
        return Engine.LiveProcessCount == Engine.Capacity;
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
