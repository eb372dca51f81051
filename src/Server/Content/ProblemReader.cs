using System.Security.Cryptography;
using System.Text;

namespace Server.Content;

/// <summary>Turns a parsed problem tree into a stored problem: the core's problem reading, a title, the questions and a hash.</summary>
public static class ProblemReader
{
    /// <summary>Reads the problem; null with a reason when it cannot be played by the client.</summary>
    public static ProblemContent Read(SgfTree root, string source, List<string> notes, out string skipReason)
    {
        var p = ProblemRecordReader.Read(root, notes, out skipReason);
        if (p == null) return null;
        var title = p.Title.Length > 0 ? p.Title : Path.GetFileNameWithoutExtension(source ?? "");
        return new ProblemContent
        {
            Title = title,
            Sgf = p.Sgf,
            PlayerColor = p.PlayerColor,
            Goal = p.Goal,
            Questions = Questions(p.PlayerColor, p.Goal),
            Source = source ?? "",
            Provenance = GameRecordReader.Text(root.Get("SO")),
            Target = SgfPoints.TryXY(root.Get("TARGET")?.Trim(), 19, out _, out _) ? root.Get("TARGET").Trim() : "",
            Hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes("problem|" + p.Sgf))).ToLowerInvariant(),
        };
    }

    /// <summary>The question above the board in the five server languages.</summary>
    public static IReadOnlyDictionary<string, string> Questions(int solver, string goal)
    {
        bool black = solver < 0;
        return (goal, black) switch
        {
            ("kill", true) => Q("Black to play and kill.", "흑 차례입니다. 백 돌을 잡으세요.", "黑先杀白。", "黑先殺白。", "黒先白死。"),
            ("kill", false) => Q("White to play and kill.", "백 차례입니다. 흑 돌을 잡으세요.", "白先杀黑。", "白先殺黑。", "白先黒死。"),
            ("live", true) => Q("Black to play and live.", "흑 차례입니다. 흑 돌을 살리세요.", "黑先活。", "黑先活。", "黒先活。"),
            ("live", false) => Q("White to play and live.", "백 차례입니다. 백 돌을 살리세요.", "白先活。", "白先活。", "白先活。"),
            (_, true) => Q("Black to play.", "흑 차례입니다.", "黑先。", "黑先。", "黒番です。"),
            (_, false) => Q("White to play.", "백 차례입니다.", "白先。", "白先。", "白番です。"),
        };
    }

    static IReadOnlyDictionary<string, string> Q(string en, string ko, string cn, string tw, string jp) =>
        new Dictionary<string, string> { ["en"] = en, ["ko"] = ko, ["cn"] = cn, ["tw"] = tw, ["jp"] = jp };
}
