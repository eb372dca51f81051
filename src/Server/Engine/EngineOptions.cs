namespace Server.Engine;

/// <summary>Settings of the configuration section "Engine".</summary>
public sealed class EngineOptions
{
    public const string Section = "Engine";

    /// <summary>"gnugo" (default) or "katago".</summary>
    public string Kind { get; set; } = "gnugo";

    /// <summary>The Debian package installs the binary outside the default PATH.</summary>
    public string GnuGoPath { get; set; } = "/usr/games/gnugo";

    /// <summary>GNU Go level for requests with level "high".</summary>
    public int GnuGoHighLevel { get; set; } = 10;

    /// <summary>GNU Go level for requests without a level: faster and weaker.</summary>
    public int GnuGoLowLevel { get; set; } = 1;

    /// <summary>Engines working at once (GNU Go processes; KataGo queries in flight). 0 means the core count.</summary>
    public int PoolSize { get; set; }

    /// <summary>Longest time one engine computation may take before the engine is killed and replaced.</summary>
    public double RequestTimeoutSeconds { get; set; } = 30;

    /// <summary>Requests that may wait for a free engine; beyond that the answer is "busy" at once. -1 means twice the pool size.</summary>
    public int QueueLimit { get; set; } = -1;

    public KataGoOptions KataGo { get; set; } = new();

    public int EffectivePoolSize => PoolSize > 0 ? PoolSize : Math.Max(1, Environment.ProcessorCount);

    public int EffectiveQueueLimit => QueueLimit >= 0 ? QueueLimit : 2 * EffectivePoolSize;

    public TimeSpan RequestTimeout => TimeSpan.FromSeconds(RequestTimeoutSeconds > 0 ? RequestTimeoutSeconds : 30);

    public bool IsKataGo => string.Equals(Kind?.Trim(), "katago", StringComparison.OrdinalIgnoreCase);

    public void Validate()
    {
        var kind = Kind?.Trim().ToLowerInvariant();
        if (kind != "gnugo" && kind != "katago")
            throw new InvalidOperationException($"Engine:Kind must be \"gnugo\" or \"katago\", not \"{Kind}\".");
        if (GnuGoHighLevel is < 0 or > 10 || GnuGoLowLevel is < 0 or > 10)
            throw new InvalidOperationException("Engine:GnuGoHighLevel and Engine:GnuGoLowLevel must lie between 0 and 10.");
        if (IsKataGo)
        {
            if (string.IsNullOrWhiteSpace(KataGo.Path) || string.IsNullOrWhiteSpace(KataGo.Model) || string.IsNullOrWhiteSpace(KataGo.Config))
                throw new InvalidOperationException("Engine:Kind \"katago\" needs Engine:KataGo:Path, Engine:KataGo:Model and Engine:KataGo:Config.");
            if (KataGo.MaxVisits < 1 || KataGo.LowMaxVisits < 1)
                throw new InvalidOperationException("Engine:KataGo:MaxVisits and Engine:KataGo:LowMaxVisits must be at least 1.");
            var persp = KataGo.ReportAs?.Trim().ToUpperInvariant();
            if (persp != "BLACK" && persp != "WHITE" && persp != "SIDETOMOVE")
                throw new InvalidOperationException("Engine:KataGo:ReportAs must be BLACK, WHITE or SIDETOMOVE.");
        }
    }
}

public sealed class KataGoOptions
{
    /// <summary>The katago binary.</summary>
    public string Path { get; set; } = "";

    /// <summary>The neural network file (passed as -model).</summary>
    public string Model { get; set; } = "";

    /// <summary>The analysis config file (passed as -config).</summary>
    public string Config { get; set; } = "";

    /// <summary>Visits for "high" moves and the upper bound of a score request's max_visits.</summary>
    public int MaxVisits { get; set; } = 500;

    /// <summary>Visits for moves without a level.</summary>
    public int LowMaxVisits { get; set; } = 50;

    /// <summary>Rules sent with each query.</summary>
    public string Rules { get; set; } = "japanese";

    /// <summary>Must match reportAnalysisWinratesAs of the KataGo config: BLACK, WHITE or SIDETOMOVE.</summary>
    public string ReportAs { get; set; } = "BLACK";
}
