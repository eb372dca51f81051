namespace Server.Engine;

/// <summary>
/// The order in which a move answer lists its candidates. The client orders candidates by weight (largest first)
/// and picks by level, so the weights must fall strictly along the order the server means.
/// </summary>
public static class CandidateOrder
{
    /// <summary>
    /// Keeps the list's order and raises weights where needed so that each is larger than the next one
    /// (an engine may rank a candidate first that it searched less than a later one).
    /// </summary>
    public static List<EngineCandidate> KeepOrder(IReadOnlyList<EngineCandidate> ordered)
    {
        var result = new EngineCandidate[ordered.Count];
        var floor = 0;
        for (var i = ordered.Count - 1; i >= 0; i--)
        {
            var c = ordered[i];
            var w = Math.Max(Math.Max(1, c.Weight), floor + 1);
            result[i] = new EngineCandidate { Move = c.Move, Weight = w, Share = c.Share };
            floor = w;
        }
        return result.ToList();
    }

    /// <summary>
    /// Draws an order: each next candidate is chosen among the remaining ones with weight
    /// exp((value - best value) / temperature), where a candidate's value is its weight / 100 (points for GNU Go).
    /// A temperature of 0 keeps the engine's order. The weights are then made to fall along the drawn order.
    /// </summary>
    public static List<EngineCandidate> Draw(IReadOnlyList<EngineCandidate> ordered, double temperature, Random random)
    {
        if (temperature <= 0 || ordered.Count < 2) return KeepOrder(ordered);
        var left = ordered.ToList();
        var drawn = new List<EngineCandidate>(left.Count);
        while (left.Count > 0)
        {
            var best = left.Max(c => c.Weight) / 100.0;
            var weights = left.Select(c => Math.Exp((c.Weight / 100.0 - best) / temperature)).ToArray();
            var pick = random.NextDouble() * weights.Sum();
            var k = 0;
            while (k < weights.Length - 1 && pick >= weights[k]) pick -= weights[k++];
            drawn.Add(left[k]);
            left.RemoveAt(k);
        }
        return KeepOrder(drawn);
    }
}
