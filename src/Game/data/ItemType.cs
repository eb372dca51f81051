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
