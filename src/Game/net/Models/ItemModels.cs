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
}

public partial class ItemSetAmountModel
{
    /// <summary>The count after the change.</summary>
    public int coin_amount;
}
