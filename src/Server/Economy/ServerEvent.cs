using System.Globalization;

namespace Server.Economy;

/// <summary>
/// The operator's event text "flag;end_unix_time;key;new_users_only[;item;amount[;item;amount]]" as the server pays
/// it: the first grant's amount is 0 when it is missing, a second grant without an amount pays the first's, and
/// grants of one item add up.
/// </summary>
public sealed class ServerEvent
{
    public bool On;
    public long EndsAt;
    public string Key = "";
    public bool NewUsersOnly;
    public readonly Dictionary<string, long> Grants = new(StringComparer.Ordinal);

    public static ServerEvent Parse(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var p = text.Split(';');
        if (p.Length < 4) return null;
        long N(int i) => i < p.Length && long.TryParse(p[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
        var e = new ServerEvent { On = N(0) != 0, EndsAt = N(1), Key = p[2], NewUsersOnly = p[3] == "1" };
        void Add(string item, long amount)
        {
            if (string.IsNullOrEmpty(item)) return;
            e.Grants[item] = e.Grants.TryGetValue(item, out var had) ? had + amount : amount;
        }
        if (p.Length >= 5)
        {
            var first = p.Length == 5 ? 0 : N(5);
            Add(p[4], first);
            if (p.Length > 6) Add(p[6], p.Length == 7 ? first : N(7));
        }
        return e;
    }
}
