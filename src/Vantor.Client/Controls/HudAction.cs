namespace Vantor.Client.Controls;

/// <summary>What a press on the HUD asked for; the HUD's hit test gives it with the button's index beside it.</summary>
public enum HudAction
{
    None = 0, Attack = 1, AttackCreep = 2, AttackTower = 3, Cast = 4, Level = 5, UseItem = 6, Shop = 7, SendLog = 8,
    Update = 9, Recall = 10, ShopTap = 11, Score = 12, Leave = 13, Info = 14, Talent = 15, Minimap = 16,
}
