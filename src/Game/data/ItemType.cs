namespace Game;

/// <summary>Kinds of item; an item key is the member's name ("coin", "heart").</summary>
public enum ItemType
{
    none = 0,
    coin = 1,
    heart = 2,
    life = 3,
    count = 4,
}

/// <summary>
/// Why an item-adding change is asked for: the server pays only for a reason it checks itself (with the amount from
/// its own table), and refuses a bare positive change. Spends need none; the spend that starts a match names itself
/// so the server knows a match was paid for. Sent as the coin/save fields `reason`, `proof`, `shop_key`,
/// `event_key`, `ad_voucher` (empty ones are left out).
/// </summary>
public sealed class ItemGrant
{
    public string reason = "";
    public string proof = "";
    public string shop_key = "";
    public string event_key = "";
    public string ad_voucher = "";

    public static ItemGrant FirstItem => new ItemGrant { reason = "first_item" };
    public static ItemGrant Attend => new ItemGrant { reason = "attend" };
    public static ItemGrant Refill => new ItemGrant { reason = "refill" };
    public static ItemGrant Resign => new ItemGrant { reason = "resign" };
    public static ItemGrant MatchStart => new ItemGrant { reason = "match_start" };
    public static ItemGrant Event(string eventKey) => new ItemGrant { reason = "event", event_key = eventKey ?? "" };
    /// <summary>The final count's proof (the score answer's `reward_proof`).</summary>
    public static ItemGrant Match(string proof) => new ItemGrant { reason = "match", proof = proof ?? "" };
    public static ItemGrant Problem(string proof) => new ItemGrant { reason = "problem", proof = proof ?? "" };
    /// <summary>A shop exchange: the server takes the row's price and pays its reward in one request.</summary>
    public static ItemGrant Shop(string shopKey, string adVoucher = "") => new ItemGrant { reason = "shop", shop_key = shopKey ?? "", ad_voucher = adVoucher ?? "" };

    /// <summary>The form fields, in this order, leaving out empty ones.</summary>
    public IEnumerable<KeyValuePair<string, string>> Fields()
    {
        if (reason.Length > 0) yield return new KeyValuePair<string, string>("reason", reason);
        if (proof.Length > 0) yield return new KeyValuePair<string, string>("proof", proof);
        if (shop_key.Length > 0) yield return new KeyValuePair<string, string>("shop_key", shop_key);
        if (event_key.Length > 0) yield return new KeyValuePair<string, string>("event_key", event_key);
        if (ad_voucher.Length > 0) yield return new KeyValuePair<string, string>("ad_voucher", ad_voucher);
    }
}
