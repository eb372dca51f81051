namespace Server.Content;

/// <summary>The texts the client's collection screens read.</summary>
public static class RecordText
{
    /// <summary>The <c>sgf</c> field of the game answer: one header property per line, a KO line, all moves on one line.</summary>
    public static string ForClient(GameContent g) => throw new NotImplementedException();

    /// <summary>The <c>win</c> field, e.g. "211수 백 2.5집승", "흑 불계승".</summary>
    public static string KoreanWin(GameContent g) => throw new NotImplementedException();

    /// <summary>The <c>explain</c> field: "[move]text" pieces, or "" without commentary.</summary>
    public static string Explain(GameContent g) => throw new NotImplementedException();

    /// <summary>"yes" when the game has commentary, else "no".</summary>
    public static string ExplainFlag(GameContent g) => g.HasCommentary ? "yes" : "no";
}
