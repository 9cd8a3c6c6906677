namespace Vantor.Client.Controls;

/// <summary>
/// The physical key behind each desktop action, as the platform's key codes. Codes name key positions on
/// the keyboard, not the letters printed on them, so every layout gets the same hand positions; a player
/// may move any action to another key, and the choice is kept in the settings as "key_" plus the action.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>Actions a player may move; modifiers, Escape and Enter stay where they are.</summary>
    public static readonly Key[] Rebindable =
    [
        Key.Q, Key.W, Key.E, Key.R, Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.B, Key.P, Key.Tab,
        Key.AttackMove, Key.Stop, Key.Hold, Key.Centre, Key.Stats, Key.Fullscreen,
        Key.Up, Key.Down, Key.Left, Key.Right,
    ];

    private readonly int[] _defaults;
    public readonly int[] Codes;

    public KeyBindings(int[] defaults)
    {
        if (defaults.Length != (int)Key.Count) throw new ArgumentException("one default code per key");
        _defaults = defaults;
        Codes = (int[])defaults.Clone();
    }

    public static string SettingName(Key k) => "key_" + k.ToString().ToLowerInvariant();

    public int this[Key k] => Codes[(int)k];

    /// <summary>The stored choices; an unreadable or doubled code keeps the default.</summary>
    public void Load(Settings s)
    {
        Array.Copy(_defaults, Codes, Codes.Length);
        foreach (Key k in Rebindable)
        {
            int code = s.GetInt(SettingName(k), -1);
            if (code > 0) Bind(k, code);
        }
    }

    /// <summary>Puts an action on a key; an action that had that key takes this action's old key instead.</summary>
    public void Bind(Key k, int code)
    {
        int old = Codes[(int)k];
        for (int i = 0; i < Codes.Length; i++)
            if (i != (int)k && Codes[i] == code)
            {
                if (Array.IndexOf(Rebindable, (Key)i) < 0) return;
                Codes[i] = old;
            }
        Codes[(int)k] = code;
    }

    public void Save(Settings s)
    {
        foreach (Key k in Rebindable)
        {
            if (Codes[(int)k] == _defaults[(int)k]) s.Remove(SettingName(k));
            else s.SetInt(SettingName(k), Codes[(int)k]);
        }
    }

    public void Reset() => Array.Copy(_defaults, Codes, Codes.Length);
}
