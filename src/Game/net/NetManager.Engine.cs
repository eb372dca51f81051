using System.Globalization;

namespace Game;

// The engine's requests: its move, a recommendation for the player and a judgement of the position.
public partial class NetManager
{
    public const int ScoreMaxPlayouts = 128;
    public const int ScoreMaxVisits = 500;

    /// <summary>Lines of the board for a board-size option: 13 for 1, 9 for 2, 19 otherwise.</summary>
    public static int BoardSizeOf(int sizeOption) => sizeOption switch
    {
        1 => 13,
        2 => 9,
        _ => 19,
    };

    /// <summary>Komi on the wire: always with a "." decimal point, whatever the player's culture.</summary>
    public static string KomiText(float komi) => komi.ToString("0.0###", CultureInfo.InvariantCulture);

    private static string movesField(string jsonStr, bool emptyForFirstMove)
    {
        if (emptyForFirstMove && jsonStr == "-1") return "[]";
        return "[" + (jsonStr ?? "") + "]";
    }

    private static WithAiOption matchOption()
    {
        return GameDataManager.Instance.WithAiOption ?? new WithAiOption();
    }

    /// <summary>The engine's move for the game against it, with the match's options.</summary>
    public NetQueue RequestMove(string jsonStr, Action<string> callback, Action failCallback)
    {
        var o = matchOption();
        return RequestMove(jsonStr, o.level, o.size, o.bonus, callback, failCallback);
    }

    public NetQueue RequestMove(string jsonStr, int level, int sizeOption, int bonus, Action<string> callback, Action failCallback)
    {
        return queue(1, RequestType.move, engineMoveForm(jsonStr, sizeOption, bonus, level > 0, level), callback, failCallback);
    }

    /// <summary>A recommended move for the player: the strong level always.</summary>
    public NetQueue RequestRecommendMove(string jsonStr, Action<string> callback, Action failCallback)
    {
        var o = matchOption();
        return RequestRecommendMove(jsonStr, o.size, o.bonus, callback, failCallback);
    }

    public NetQueue RequestRecommendMove(string jsonStr, int sizeOption, int bonus, Action<string> callback, Action failCallback)
    {
        return queue(1, RequestType.recommend_move, engineMoveForm(jsonStr, sizeOption, bonus, true, TopEngineLevel), callback, failCallback);
    }

    /// <summary>The strongest step; recommendations always ask for it.</summary>
    public const int TopEngineLevel = 2;

    /// <summary>
    /// The engine paths need no sign-in, but a signed-in player's token lets the server share its engines by player
    /// rather than by address (players behind one address do not crowd each other out).
    /// </summary>
    private List<KeyValuePair<string, string>> withToken(List<KeyValuePair<string, string>> f)
    {
        if (token.Length > 0) f.Add(new KeyValuePair<string, string>("user_token", token));
        return f;
    }

    /// <summary>
    /// `level` "high" stays for servers that know only two strengths; `engine_level` names the player's step
    /// (0..2) so that each step gets its own engine strength.
    /// </summary>
    private List<KeyValuePair<string, string>> engineMoveForm(string jsonStr, int sizeOption, int bonus, bool high, int engineLevel)
    {
        var f = form("game_code", game_code, "moves", movesField(jsonStr, true), "komi", KomiText(bonus + 0.5f),
            "board_size", num(BoardSizeOf(sizeOption)));
        if (high) f.Add(new KeyValuePair<string, string>("level", "high"));
        f.Add(new KeyValuePair<string, string>("engine_level", num(Math.Clamp(engineLevel, 0, TopEngineLevel))));
        return withToken(f);
    }

    /// <summary>A judgement of the engine match's position (its board size).</summary>
    public NetQueue RequestScore(string jsonStr, float komi, Action<string> callback, Action failCallback)
    {
        return RequestScore(jsonStr, komi, BoardSizeOf(matchOption().size), callback, failCallback);
    }

    /// <summary>
    /// A judgement of a position on a board of <paramref name="boardSize"/> lines. The real size is sent (not a fixed
    /// 19) because the callers read `probs` as size × size values.
    /// </summary>
    public NetQueue RequestScore(string jsonStr, float komi, int boardSize, Action<string> callback, Action failCallback)
    {
        var f = form("moves", movesField(jsonStr, false), "game_code", game_code, "max_playouts", num(ScoreMaxPlayouts),
            "max_visits", num(ScoreMaxVisits), "komi", KomiText(komi), "board_size", num(boardSize));
        return queue(1, RequestType.score, withToken(f), callback, failCallback);
    }

    /// <summary>
    /// The final count of a match against the engine: the judgement with `user_token`, `final` 1 and `stone` (the
    /// player's colour), so the server's answer carries the proof that pays the match reward. `count_id`, the same
    /// for every count of one match, makes a count whose answer was lost answer the same proof when asked again.
    /// </summary>
    public NetQueue RequestFinalScore(string jsonStr, float komi, int playerStone, string countId, Action<string> callback, Action failCallback)
    {
        var f = form("moves", movesField(jsonStr, false), "game_code", game_code, "max_playouts", num(ScoreMaxPlayouts),
            "max_visits", num(ScoreMaxVisits), "komi", KomiText(komi), "board_size", num(BoardSizeOf(matchOption().size)),
            "user_token", token, "final", "1", "stone", num(playerStone));
        if (!string.IsNullOrEmpty(countId)) f.Add(new KeyValuePair<string, string>("count_id", countId));
        return queue(1, RequestType.score, f, callback, failCallback);
    }
}
