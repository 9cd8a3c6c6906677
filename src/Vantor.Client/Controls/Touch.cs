using System.Numerics;

namespace Vantor.Client.Controls;

public enum TouchPhase : byte { Began, Moved, Stationary, Ended, Cancelled }

/// <summary>One finger this frame; positions in screen pixels with the origin at the bottom left.</summary>
public readonly record struct Touch(int Id, Vector2 Pos, TouchPhase Phase);

/// <summary>The primary mouse button and the pointer this frame (origin bottom left).</summary>
public struct PointerState
{
    public Vector2 Pos;
    public bool Down, Pressed, Released;
}

/// <summary>What a press on the HUD asked for, with the button's index.</summary>
public static class HudPress
{
    public const int None = 0, Attack = 1, AttackCreep = 2, AttackTower = 3, Cast = 4, Level = 5, UseItem = 6, Shop = 7,
        SendLog = 8, Update = 9, Recall = 10, ShopTap = 11, Score = 12, Leave = 13, Info = 14, Talent = 15, Minimap = 16;

    public static readonly string[] Names =
    {
        "None", "Attack", "AttackCreep", "AttackTower", "Cast", "Level", "UseItem", "Shop", "SendLog", "Update",
        "Recall", "ShopTap", "Score", "Leave", "Info", "Talent", "Minimap",
    };
}
