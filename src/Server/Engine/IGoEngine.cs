namespace Server.Engine;

/// <summary>The one seam between the move/score paths and an engine program.</summary>
public interface IGoEngine
{
    /// <summary>
    /// Analyses the position of a checked query. Throws <see cref="EngineBusyException"/> when no engine can take it,
    /// <see cref="EngineFailedException"/> when the engine died, timed out or answered nonsense.
    /// </summary>
    Task<EngineAnalysis> AnalyzeAsync(EngineQuery query, CancellationToken cancellationToken);

    /// <summary>Engines that should be running.</summary>
    int Capacity { get; }

    /// <summary>Engine processes alive right now (for health output and tests).</summary>
    int LiveProcessCount { get; }

    /// <summary>Ids of the live engine processes.</summary>
    IReadOnlyList<int> ProcessIds { get; }

    /// <summary>Starts the engine processes ahead of the first request.</summary>
    Task StartAsync(CancellationToken cancellationToken);
}

public sealed class EngineBusyException : Exception
{
    public EngineBusyException(string message) : base(message) { }
}

public sealed class EngineFailedException : Exception
{
    public EngineFailedException(string message, Exception inner = null) : base(message, inner) { }
}

public sealed class EngineRejectedMoveException : Exception
{
    public EngineRejectedMoveException(string message) : base(message) { }
}
