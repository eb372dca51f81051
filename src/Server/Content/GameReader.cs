/*
 * Builds the stored form of one game from a parsed SGF tree. Read has GameRecordReader extract the
 * record, picks a title, and fills a GameContent. WriteGame and HashOf then work from that filled
 * object, so both must run after the header, setup stones, moves and comments are in place. A tree
 * that GameRecordReader refuses ends as null, with its reason passed through skipReason.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Server.Content;

/// <summary>Turns one parsed game tree into a collection game: the core's record reading, a title, the stored SGF and a hash.</summary>
public static class GameReader
{
    /// <summary>Reads the tree's main line; null with a reason when it cannot become a collection game.</summary>
    public static GameContent Read(SgfTree root, string source, List<string> notes, out string skipReason) =>
        Read(root, source, notes, out skipReason, SgfDeadline.None);

    public static GameContent Read(SgfTree root, string source, List<string> notes, out string skipReason, SgfDeadline deadline)
    {
        var r = GameRecordReader.Read(root, notes, out skipReason, 19, deadline);
        if (r == null) return null;
        // The first source that has text wins: event with round ("Cup" and "2" give "Cup 2"),
        // event alone, then game name. A round without an event is not used.
        var title = r.Event.Length > 0 ? (r.Round.Length > 0 ? $"{r.Event} {r.Round}" : r.Event) : r.GameName;
        // The list shows a title for every game and searches it.
        if (title.Length == 0)
            title = r.BlackPlayer.Length > 0 && r.WhitePlayer.Length > 0 ? $"{r.BlackPlayer} vs {r.WhitePlayer}" : Path.GetFileNameWithoutExtension(source ?? "");
        var game = new GameContent
        {
            BlackPlayer = r.BlackPlayer,
            WhitePlayer = r.WhitePlayer,
            BlackRank = r.BlackRank,
            WhiteRank = r.WhiteRank,
            Title = GameRecordReader.Cut(title, GameRecordReader.MaxHeaderText),
            Event = r.Event,
            Date = r.Date,
            Result = r.Result,
            Komi = r.Komi,
            Handicap = r.Handicap,
            BoardSize = r.BoardSize,
            AddBlack = r.AddBlack,
            AddWhite = r.AddWhite,
            Moves = r.Moves,
            Comments = r.Comments,
            Source = source,
        };
        // Neither call reads Sgf or Hash, so both can work on the unfinished game; the with
        // expression returns a copy that carries them.
        return game with { Sgf = WriteGame(game), Hash = HashOf(game) };
    }

    /// <summary>The stored record: clean FF[4] with the header, setup stones, the main line and its comments.</summary>
    public static string WriteGame(GameContent g)
    {
        var w = new SgfWriter().Open().Node()
            .Property("GM", "1").Property("FF", "4").Property("CA", "UTF-8")
            .Property("SZ", g.BoardSize.ToString(CultureInfo.InvariantCulture))
            .Optional("EV", g.Event);
        // When the title is just the event, EV already holds it and GN is left out.
        if (g.Title != g.Event) w.Optional("GN", g.Title);
        w.Optional("DT", g.Date).Optional("PB", g.BlackPlayer).Optional("BR", g.BlackRank)
            .Optional("PW", g.WhitePlayer).Optional("WR", g.WhiteRank);
        // A komi of 0 is still written, as only a missing one is skipped. The invariant culture
        // keeps the decimal point: 6.5 gives "6.5", 7 gives "7".
        if (g.Komi.HasValue) w.Property("KM", g.Komi.Value.ToString("0.##", CultureInfo.InvariantCulture));
        if (g.Handicap > 0) w.Property("HA", g.Handicap.ToString(CultureInfo.InvariantCulture));
        w.Optional("RE", g.Result).Property("AB", g.AddBlack).Property("AW", g.AddWhite);
        // Key 0 is the root's comment and key n the n-th move's; several comments on one move
        // become one C value, parted by a blank line.
        var byMove = g.Comments.GroupBy(c => c.Move).ToDictionary(x => x.Key, x => string.Join("\n\n", x.Select(c => c.Text)));
        if (byMove.TryGetValue(0, out var rootComment)) w.Optional("C", rootComment);
        for (int i = 0; i < g.Moves.Count; i++)
        {
            var m = g.Moves[i];
            w.Node(i % 10 == 0).Property(m.Color < 0 ? "B" : "W", m.Point);
            if (byMove.TryGetValue(i + 1, out var c)) w.Optional("C", c);
        }
        return w.Close().Text("\n").ToString();
    }

    /// <summary>
    /// Only board size, setup stones and moves count, so records that differ just in names, result
    /// or comments share a hash. Setup stones count in listed order. On 19 lines without setup,
    /// Black pd and White dp hash the text "game|19|||Bpd;Wdp;". Changing this layout changes the
    /// hash of every game.
    /// </summary>
    public static string HashOf(GameContent g)
    {
        var sb = new StringBuilder();
        sb.Append("game|").Append(g.BoardSize).Append('|');
        sb.AppendJoin(',', g.AddBlack).Append('|').AppendJoin(',', g.AddWhite).Append('|');
        foreach (var m in g.Moves) sb.Append(m.Color < 0 ? 'B' : 'W').Append(m.Point).Append(';');
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString()))).ToLowerInvariant();
    }
}
