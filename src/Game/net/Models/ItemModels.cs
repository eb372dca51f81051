namespace Game;

#pragma warning disable IDE1006

/// <summary>Answer of coin/get.</summary>
public partial class ItemGetModel
{
    public int result_code;
    public ItemGetAmountModel coin_data = new ItemGetAmountModel();
}

/// <summary>The counts the server holds; the game uses coin, heart and life.</summary>
public partial class ItemGetAmountModel
{
    public int coin;
    public int heart;
    public int life;
    public int hint;
    public int ads_1;
    public int ads_2;
}

/// <summary>Answer of coin/save.</summary>
public partial class ItemSetModel
{
    public int result_code;
    public ItemSetAmountModel coin_data = new ItemSetAmountModel();
    /// <summary>A shop exchange: the price's item and its count after (empty / 0 otherwise).</summary>
    public string price_code = "";
    public int price_amount;
    /// <summary>A shop exchange: the row's sales in the current period and when the period ends (Unix s, 0 never).</summary>
    public int buy_count;
    public long reset_at;
    /// <summary>A heart refill: the server's refill anchor (Unix s).</summary>
    public long refill_at;
}

public partial class ItemSetAmountModel
{
    /// <summary>The count after the change.</summary>
    public int coin_amount;
}
