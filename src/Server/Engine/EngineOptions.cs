namespace Server.Engine;

/// <summary>Settings of the configuration section "Engine".</summary>
public sealed class EngineOptions
{
    public const string Section = "Engine";

    /// <summary>The strongest engine_level a move request may name.</summary>
    public const int TopLevel = 2;

    /// <summary>"gnugo" (default) or "katago".</summary>
    public string Kind { get; set; } = "gnugo";

    /// <summary>The Debian package installs the binary outside the default PATH.</summary>
    public string GnuGoPath { get; set; } = "/usr/games/gnugo";

    /// <summary>GNU Go level for requests with level "high".</summary>
    public int GnuGoHighLevel { get; set; } = 10;

    /// <summary>GNU Go level for requests without a level: faster and weaker.</summary>
    public int GnuGoLowLevel { get; set; } = 1;

    /// <summary>GNU Go level for the engine_level steps 0, 1 and 2 the player chooses.</summary>
    public int GnuGoLevel0 { get; set; } = 1;
    public int GnuGoLevel1 { get; set; } = 6;
    public int GnuGoLevel2 { get; set; } = 10;

    /// <summary>
    /// How freely a step strays from the engine's best move, in points of the engine's own move values: the
    /// candidates are put in order by drawing each next one with weight exp((value - best) / temperature).
    /// 0 keeps the engine's order. Small slips are frequent and large ones rare, which weakens a step gradually.
    /// </summary>
    public double Temperature0 { get; set; }
    public double Temperature1 { get; set; } = 5;
    public double Temperature2 { get; set; }

    /// <summary>
    /// Steps of one board size, where its values differ from the ones above: a slip per move costs more over the many
    /// moves of a large board, so steps balanced on 9 lines lie far apart on 19.
    /// </summary>
    public BoardSteps Size9 { get; set; } = new();
    public BoardSteps Size13 { get; set; } = new();
    public BoardSteps Size19 { get; set; } = new() { Temperature0 = Temperature0On19, Temperature1 = Temperature1On19 };

    // From the level ladder of bench/engine (README there). Step 0 plays the last candidate of the order sent, so a
    // near-random order (a large temperature) is its strongest form; the middle step plays the second from move 51 on.
    public const double Temperature0On19 = 1000, Temperature1On19 = 2;

    /// <summary>Longest GNU Go end-of-game reading of a finished game; beyond it the count answers with the estimate.</summary>
    public double FinalReadingSeconds { get; set; } = 25;

    /// <summary>GNU Go level of score requests: dead stones and territory need its full reading.</summary>
    public int GnuGoScoreLevel { get; set; } = 10;

    /// <summary>Engines working at once (GNU Go processes; KataGo queries in flight). 0 means the core count.</summary>
    public int PoolSize { get; set; }

    /// <summary>Longest time one engine computation may take before the engine is killed and replaced.</summary>
    public double RequestTimeoutSeconds { get; set; } = 30;

    /// <summary>Requests that may wait for a free engine; beyond that the answer is "busy" at once. -1 means twice the pool size.</summary>
    public int QueueLimit { get; set; } = -1;

    /// <summary>Engine requests one client (an account by its user_token, else an address) may have running at once.</summary>
    public int PerClientConcurrency { get; set; } = 1;

    /// <summary>Further requests of one client that may wait; beyond them that client is answered "busy".</summary>
    public int PerClientQueue { get; set; } = 2;

    /// <summary>Engine requests one address may have running or waiting, whatever accounts it uses.</summary>
    public int PerAddressLimit { get; set; } = 16;

    public KataGoOptions KataGo { get; set; } = new();

    public int EffectivePoolSize => PoolSize > 0 ? PoolSize : Math.Max(1, Environment.ProcessorCount);

    public int EffectiveQueueLimit => QueueLimit >= 0 ? QueueLimit : 2 * EffectivePoolSize;

    public TimeSpan RequestTimeout => TimeSpan.FromSeconds(RequestTimeoutSeconds > 0 ? RequestTimeoutSeconds : 30);

    public int GnuGoLevelFor(int step) => step switch { 0 => GnuGoLevel0, 1 => GnuGoLevel1, _ => GnuGoLevel2 };

    public double TemperatureFor(int step) => step switch { 0 => Temperature0, 1 => Temperature1, _ => Temperature2 };

    /// <summary>The board size's own setting of the step, else the general one.</summary>
    public int GnuGoLevelFor(int step, int boardSize) => StepsOf(boardSize)?.GnuGoLevelFor(step) ?? GnuGoLevelFor(step);

    public double TemperatureFor(int step, int boardSize) => StepsOf(boardSize)?.TemperatureFor(step) ?? TemperatureFor(step);

    private BoardSteps StepsOf(int boardSize) => boardSize switch { 9 => Size9, 13 => Size13, 19 => Size19, _ => null };

    public bool IsKataGo => string.Equals(Kind?.Trim(), "katago", StringComparison.OrdinalIgnoreCase);

    public void Validate()
    {
        var kind = Kind?.Trim().ToLowerInvariant();
        if (kind != "gnugo" && kind != "katago")
            throw new InvalidOperationException($"Engine:Kind must be \"gnugo\" or \"katago\", not \"{Kind}\".");
        foreach (var (key, v) in new[] { ("GnuGoHighLevel", GnuGoHighLevel), ("GnuGoLowLevel", GnuGoLowLevel), ("GnuGoScoreLevel", GnuGoScoreLevel),
                     ("GnuGoLevel0", GnuGoLevel0), ("GnuGoLevel1", GnuGoLevel1), ("GnuGoLevel2", GnuGoLevel2) })
            CheckLevel(key, v);
        foreach (var (key, v) in new[] { ("Temperature0", Temperature0), ("Temperature1", Temperature1), ("Temperature2", Temperature2) })
            CheckTemperature(key, v);
        foreach (var (name, steps) in new[] { ("Size9", Size9), ("Size13", Size13), ("Size19", Size19) })
        {
            if (steps == null) continue;
            for (var step = 0; step <= TopLevel; step++)
            {
                if (steps.GnuGoLevelFor(step) is int level) CheckLevel($"{name}:GnuGoLevel{step}", level);
                if (steps.TemperatureFor(step) is double t) CheckTemperature($"{name}:Temperature{step}", t);
            }
        }
        if (IsKataGo)
        {
            if (string.IsNullOrWhiteSpace(KataGo.Path) || string.IsNullOrWhiteSpace(KataGo.Model) || string.IsNullOrWhiteSpace(KataGo.Config))
                throw new InvalidOperationException("Engine:Kind \"katago\" needs Engine:KataGo:Path, Engine:KataGo:Model and Engine:KataGo:Config.");
            if (KataGo.MaxVisits < 1 || KataGo.LowMaxVisits < 1 || KataGo.Level0Visits < 1 || KataGo.Level1Visits < 1 || KataGo.Level2Visits < 1)
                throw new InvalidOperationException("Engine:KataGo:MaxVisits, LowMaxVisits and Level0Visits..Level2Visits must be at least 1.");
            var persp = KataGo.ReportAs?.Trim().ToUpperInvariant();
            if (persp != "BLACK" && persp != "WHITE" && persp != "SIDETOMOVE")
                throw new InvalidOperationException("Engine:KataGo:ReportAs must be BLACK, WHITE or SIDETOMOVE.");
        }
    }

    private static void CheckLevel(string key, int v)
    {
        if (v is < 0 or > 10) throw new InvalidOperationException($"Engine:{key} must lie between 0 and 10.");
    }

    private static void CheckTemperature(string key, double v)
    {
        if (!double.IsFinite(v) || v < 0) throw new InvalidOperationException($"Engine:{key} must be 0 or a positive number.");
    }
}

/// <summary>GNU Go level and temperature of the steps on one board size; a step left unset takes the general value.</summary>
public sealed class BoardSteps
{
    public int? GnuGoLevel0 { get; set; }
    public int? GnuGoLevel1 { get; set; }
    public int? GnuGoLevel2 { get; set; }
    public double? Temperature0 { get; set; }
    public double? Temperature1 { get; set; }
    public double? Temperature2 { get; set; }

    public int? GnuGoLevelFor(int step) => step switch { 0 => GnuGoLevel0, 1 => GnuGoLevel1, _ => GnuGoLevel2 };

    public double? TemperatureFor(int step) => step switch { 0 => Temperature0, 1 => Temperature1, _ => Temperature2 };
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

    /// <summary>Visits for the engine_level steps 0, 1 and 2.</summary>
    public int Level0Visits { get; set; } = 4;
    public int Level1Visits { get; set; } = 40;
    public int Level2Visits { get; set; } = 500;

    public int VisitsFor(int step) => step switch { 0 => Level0Visits, 1 => Level1Visits, _ => Level2Visits };

    /// <summary>Rules sent with each query.</summary>
    public string Rules { get; set; } = "japanese";

    /// <summary>Must match reportAnalysisWinratesAs of the KataGo config: BLACK, WHITE or SIDETOMOVE.</summary>
    public string ReportAs { get; set; } = "BLACK";
}
