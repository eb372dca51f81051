using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Server.Content;
using Server.Storage;

namespace Server.Hosting;

public static class Startup
{
    /// <summary>Brings the schema up to date and, on a fresh store, imports the team's seed content.</summary>
    public static async Task PrepareAsync(IServiceProvider sp, ILogger log)
    {
        var db = sp.GetRequiredService<Database>();
        var settings = sp.GetRequiredService<ServerSettings>();
        // Bad keys fail the start with a clear message rather than the first sign-in.
        sp.GetRequiredService<Server.Accounts.RequestCipher>();
        // The economy table is read now: a missing or faulty one stops the start, not the first grant.
        sp.GetRequiredService<Server.Economy.EconomyTable>();
        var applied = await Migrations.ApplyAsync(db);
        log.LogInformation("database {Provider} ready, {Applied} schema steps applied", db.Description, applied);
        if (!settings.Content.SeedAtStart) return;
        var content = sp.GetRequiredService<ContentStore>();
        var (problems, games) = await content.CountsAsync();
        if (problems > 0 || games > 0) return;
        var report = new StringWriter();
        try
        {
            var summary = string.IsNullOrWhiteSpace(settings.Content.SeedDir)
                ? ContentImport.ImportSeed(content, report)
                : ContentImport.ImportSeed(settings.Content.SeedDir, content, report);
            log.LogInformation("seed content imported: {Summary}", summary?.ToString());
        }
        catch (Exception e)
        {
            // The server is still useful without content; the operator can import it later.
            log.LogError(e, "seed content could not be imported");
        }
    }
}
