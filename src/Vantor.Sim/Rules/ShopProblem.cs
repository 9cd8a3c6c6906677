namespace Vantor.Sim;

/// <summary>Why a purchase was refused; the HUD explains it by name.</summary>
public enum ShopProblem
{
    None = 0,
    BadItem = 1,
    NotYet = 2,
    SoldOut = 3,
    OutOfStock = 4,
    NotEnoughGold = 5,
    InventoryFull = 6,
    NotInShop = 7,
}
