/*
 * Checks the form of a move or score request and turns it into an EngineQuery, so that an engine
 * gets a supported board size, a komi in half points and a move list that replays. Parse reads the
 * fields through a delegate in a fixed order and stops at the first fault, which Fail hands back
 * as a code, a field name and a message. TryParseKomi and TryReadMoveTexts do the harder
 * conversions, and MoveReplay then takes the moves one by one. The parser keeps no state between
 * calls.
 */
using System.Globalization;
using System.Text.Json;

namespace Server.Engine;

public sealed class EngineRequestError
{
    public int Code { get; init; }
    public string Field { get; init; }
    /// <summary>
    /// May quote the client's text in full; EngineSetup.Error clips it before it is sent.
    /// </summary>
    public string Message { get; init; }
}

public sealed class ParsedEngineRequest
{
    public EngineQuery Query { get; init; }
    /// <summary>The move list exactly as sent, echoed back in the move answer.</summary>
    public List<string> SentMoves { get; init; }
}

/// <summary>Turns the fields of a move or score form into a checked <see cref="EngineQuery"/>.</summary>
public static class EngineRequestParser
{
    /// <summary>
    /// The bound is inclusive on both sides: 150 and -150 pass, 150.5 does not.
    /// </summary>
    public const double MaxKomi = 150;

    /// <summary>
    /// Returns null exactly when error is set, so a caller may test either. isScore decides which
    /// options are read: level and engine_level for a move, max_visits and max_playouts for a
    /// score. Options of the other kind are ignored, even when malformed.
    /// </summary>
    public static ParsedEngineRequest Parse(Func<string, string> field, bool isScore, out EngineRequestError error)
    {
        error = null;
        var gameCode = field("game_code");
        if (string.IsNullOrWhiteSpace(gameCode))
            return Fail(out error, EngineResultCodes.MissingField, "game_code", "game_code is missing");

        var sizeText = field("board_size");
        if (string.IsNullOrWhiteSpace(sizeText))
            return Fail(out error, EngineResultCodes.MissingField, "board_size", "board_size is missing");
        // NumberStyles.None takes digits alone, so "+9" and "9.0" fail, while " 19 " passes thanks
        // to the trim.
        if (!int.TryParse(sizeText.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var size) || size is not (9 or 13 or 19))
            return Fail(out error, EngineResultCodes.BadBoardSize, "board_size", $"board_size must be 9, 13 or 19, not \"{sizeText}\"");

        var komiText = field("komi");
        if (string.IsNullOrWhiteSpace(komiText))
            return Fail(out error, EngineResultCodes.MissingField, "komi", "komi is missing");
        if (!TryParseKomi(komiText, out var komi))
            return Fail(out error, EngineResultCodes.BadKomi, "komi",
                $"komi must be a number of half points between -{MaxKomi} and {MaxKomi} written with \".\", not \"{komiText}\"");

        var high = false;
        if (!isScore)
        {
            var level = field("level");
            if (!string.IsNullOrWhiteSpace(level))
            {
                if (!string.Equals(level.Trim(), "high", StringComparison.OrdinalIgnoreCase))
                    return Fail(out error, EngineResultCodes.BadOption, "level", $"level must be \"high\" or absent, not \"{level}\"");
                high = true;
            }
        }

        int? engineLevel = null;
        if (!isScore)
        {
            var text = field("engine_level");
            if (!string.IsNullOrWhiteSpace(text))
            {
                // No sign is accepted, so l cannot be negative and only the upper bound needs a
                // test. A blank field leaves engineLevel null, which GnuGoEngine.LevelFor tells
                // apart from step 0.
                if (!int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var l) || l > EngineOptions.TopLevel)
                    return Fail(out error, EngineResultCodes.BadOption, "engine_level", $"engine_level must be 0, 1 or 2, not \"{text}\"");
                engineLevel = l;
            }
        }

        var maxVisits = 0;
        if (isScore)
        {
            foreach (var name in new[] { "max_visits", "max_playouts" })
            {
                var text = field(name);
                if (string.IsNullOrWhiteSpace(text)) continue;
                if (!int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < 1)
                    return Fail(out error, EngineResultCodes.BadOption, name, $"{name} must be a positive whole number, not \"{text}\"");
                // Either field must be valid when present, but only max_visits reaches the query,
                // where 0 means that none was given.
                if (name == "max_visits") maxVisits = v;
            }
        }

        var movesText = field("moves");
        // Only an absent field is caught here. An empty text fails below as unreadable JSON, and
        // "[]" is a valid game without moves.
        if (movesText == null)
            return Fail(out error, EngineResultCodes.MissingField, "moves", "moves is missing");
        if (!TryReadMoveTexts(movesText, out var sent, out var why))
            return Fail(out error, EngineResultCodes.BadMoveText, "moves", why);
        // Bounds the replay work before it starts: 243 entries on a 9-line board, 1083 on a
        // 19-line one.
        var limit = 3 * size * size;
        if (sent.Count > limit)
            return Fail(out error, EngineResultCodes.BadMoveText, "moves", $"moves holds {sent.Count} entries, more than {limit} for a {size}-line board");

        var replay = new MoveReplay(size);
        var moves = new List<BoardMove>(sent.Count);
        for (var i = 0; i < sent.Count; i++)
        {
            // The colour follows from the position in the list, so a pass must keep its entry:
            // ["D4","","Q16"] is Black D4, White pass, Black Q16.
            var colour = i % 2 == 0 ? StoneColor.Black : StoneColor.White;
            var text = sent[i].Trim();
            BoardMove move;
            if (text.Length == 0 || string.Equals(text, PointText.Pass, StringComparison.OrdinalIgnoreCase))
                move = BoardMove.Pass(colour);
            else if (PointText.TryParse(text, size, true, out var row, out var col))
                move = new BoardMove(colour, row, col, false);
            else
                return Fail(out error, EngineResultCodes.BadMoveText, "moves",
                    $"move {i + 1} \"{sent[i]}\" is not a point of a {size}-line board (letters A-T without I, rows 1-{size}), \"\" or \"pss\"; colours alternate from Black and are not written");
            // Passes go through the replay too, because Play is not told the colour and the turns
            // must stay in step with the list.
            var fault = move.IsPass ? replay.Pass() : replay.Play(move.Row, move.Col);
            if (fault != ReplayFault.None)
                return Fail(out error, EngineResultCodes.IllegalMove, "moves",
                    $"move {i + 1} \"{sent[i]}\" ({(colour == StoneColor.Black ? "Black" : "White")}) does not replay: {MoveReplay.Describe(fault)}");
            moves.Add(move);
        }

        return new ParsedEngineRequest
        {
            SentMoves = sent,
            Query = new EngineQuery
            {
                BoardSize = size,
                Komi = komi,
                Moves = moves,
                High = high,
                Level = engineLevel,
                WantCandidates = !isScore,
                WantOwnership = isScore,
                MaxVisits = maxVisits,
            },
        };
    }

    /// <summary>
    /// Komi is read with "." as the decimal point. A lone "," is taken as the decimal point as well,
    /// since some clients write the number with their own culture.
    /// </summary>
    public static bool TryParseKomi(string text, out double komi)
    {
        komi = 0;
        var t = text.Trim();
        // "6,5" becomes "6.5", but "1,000.5" is left alone and then fails, since the number styles
        // below allow no thousands separator.
        if (t.Contains(',') && !t.Contains('.') && t.IndexOf(',') == t.LastIndexOf(',')) t = t.Replace(',', '.');
        if (!double.TryParse(t, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out komi))
            return false;
        // Parsing can yield NaN or infinity, hence the finite test. Doubling makes half points
        // whole: 6.5 gives 13 and passes, while 6.25 gives 12.5, which is 0.5 from a whole number,
        // and fails.
        return double.IsFinite(komi) && Math.Abs(komi) <= MaxKomi && Math.Abs(komi * 2 - Math.Round(komi * 2)) < 1e-9;
    }

    /// <summary>
    /// On false, why holds the reason and moves may hold the entries read before the fault, so the
    /// caller must not use them.
    /// </summary>
    private static bool TryReadMoveTexts(string text, out List<string> moves, out string why)
    {
        moves = new List<string>();
        why = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                why = "moves must be a JSON array of move texts such as [\"D4\",\"\",\"Q16\"]";
                return false;
            }
            var i = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                i++;
                if (e.ValueKind != JsonValueKind.String)
                {
                    why = $"move {i} is not a text; moves are point texts in playing order, colours alternate from Black";
                    return false;
                }
                // GetString gives a string of its own, which stays valid after the document is
                // disposed on return.
                moves.Add(e.GetString());
            }
            return true;
        }
        catch (JsonException)
        {
            why = "moves is not a JSON array of move texts such as [\"D4\",\"\",\"Q16\"]";
            return false;
        }
    }

    /// <summary>
    /// Returns null so that a check can set the error and leave Parse in one statement.
    /// </summary>
    private static ParsedEngineRequest Fail(out EngineRequestError error, int code, string fieldName, string message)
    {
        error = new EngineRequestError { Code = code, Field = fieldName, Message = message };
        return null;
    }
}
