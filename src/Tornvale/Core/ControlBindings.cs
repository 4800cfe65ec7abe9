using Tornvale.Engine;

namespace Tornvale.Core;

/// <summary>
/// The player's keys and gamepad buttons for the game's actions. Each action stands for one of the keys the game
/// reads (<see cref="Key"/>); the backend holds that key while the bound key or button is held. Bindings are
/// the backend's own key and button names, kept in the profile under "bind.ACTION.key" and "bind.ACTION.pad".
/// </summary>
public sealed class ControlBindings
{
    public const string KEY_PREFIX = "bind.";

    /// <summary>One rebindable action: its term key, the key the game reads, and the default key and button.</summary>
    public sealed record Action(string Name, Key Logical, string DefaultKey, string DefaultPad)
    {
        public string Term => "action/" + Name;
    }

    public static readonly IReadOnlyList<Action> ACTIONS =
    [
        new("move_up", Key.W, "W", ""),
        new("move_down", Key.S, "S", ""),
        new("move_left", Key.A, "A", ""),
        new("move_right", Key.D, "D", ""),
        new("skill_1", Key.Digit1, "One", "LeftFaceUp"),
        new("skill_2", Key.Digit2, "Two", "LeftFaceRight"),
        new("skill_3", Key.Digit3, "Three", "LeftFaceDown"),
        new("skill_4", Key.Digit4, "Four", "LeftFaceLeft"),
        new("weapon_prev", Key.Q, "Q", "LeftTrigger2"),
        new("weapon_next", Key.E, "E", "RightTrigger2"),
    ];

    /// <summary>Keys the menus and the window keep for themselves; binding one of them to an action is refused.</summary>
    public static readonly IReadOnlySet<string> RESERVED_KEYS = new HashSet<string>(StringComparer.Ordinal)
        { "Escape", "Enter", "KpEnter", "Tab", "F3", "F11" };

    /// <summary>Buttons the menus keep: A chooses, B goes back, Start opens the menu.</summary>
    public static readonly IReadOnlySet<string> RESERVED_PAD = new HashSet<string>(StringComparer.Ordinal)
        { "RightFaceDown", "RightFaceRight", "MiddleRight" };

    private readonly Dictionary<string, string> m_Keys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_Pad = new(StringComparer.Ordinal);
    private readonly Prefs? m_Prefs;

    public ControlBindings(Prefs? prefs)
    {
        m_Prefs = prefs;
        foreach (var a in ACTIONS)
        {
            m_Keys[a.Name] = prefs?.GetString(KEY_PREFIX + a.Name + ".key", a.DefaultKey) ?? a.DefaultKey;
            m_Pad[a.Name] = prefs?.GetString(KEY_PREFIX + a.Name + ".pad", a.DefaultPad) ?? a.DefaultPad;
        }
    }

    /// <summary>Raised after any change, so the backend can rebuild its table.</summary>
    public event System.Action? Changed;

    public string KeyOf(string action) => m_Keys.GetValueOrDefault(action, "");

    public string PadOf(string action) => m_Pad.GetValueOrDefault(action, "");

    /// <summary>Binds a key; another action that had it gives it up, so one key never does two things.</summary>
    public bool BindKey(string action, string key) => Bind(m_Keys, ".key", action, key, RESERVED_KEYS);

    public bool BindPad(string action, string button) => Bind(m_Pad, ".pad", action, button, RESERVED_PAD);

    public void ResetToDefaults()
    {
        foreach (var a in ACTIONS)
        {
            m_Keys[a.Name] = a.DefaultKey;
            m_Pad[a.Name] = a.DefaultPad;
            m_Prefs?.DeleteKey(KEY_PREFIX + a.Name + ".key");
            m_Prefs?.DeleteKey(KEY_PREFIX + a.Name + ".pad");
        }
        m_Prefs?.Save();
        Changed?.Invoke();
    }

    private bool Bind(Dictionary<string, string> table, string suffix, string action, string name, IReadOnlySet<string> reserved)
    {
        if (!table.ContainsKey(action) || string.IsNullOrEmpty(name) || reserved.Contains(name)) return false;
        foreach (var other in ACTIONS)
        {
            if (other.Name != action && table[other.Name] == name)
            {
                table[other.Name] = "";
                m_Prefs?.SetString(KEY_PREFIX + other.Name + suffix, "");
            }
        }
        table[action] = name;
        m_Prefs?.SetString(KEY_PREFIX + action + suffix, name);
        m_Prefs?.Save();
        Changed?.Invoke();
        return true;
    }

    /// <summary>A key or button name as the player reads it: "One" is "1", the pad's faces and cross by their look.</summary>
    public static string DisplayName(string name) => name switch
    {
        "" => "—",
        "Zero" => "0",
        "One" => "1",
        "Two" => "2",
        "Three" => "3",
        "Four" => "4",
        "Five" => "5",
        "Six" => "6",
        "Seven" => "7",
        "Eight" => "8",
        "Nine" => "9",
        "LeftFaceUp" => "D-pad up",
        "LeftFaceRight" => "D-pad right",
        "LeftFaceDown" => "D-pad down",
        "LeftFaceLeft" => "D-pad left",
        "RightFaceUp" => "Y",
        "RightFaceLeft" => "X",
        "RightFaceDown" => "A",
        "RightFaceRight" => "B",
        "LeftTrigger1" => "LB",
        "RightTrigger1" => "RB",
        "LeftTrigger2" => "LT",
        "RightTrigger2" => "RT",
        "LeftThumb" => "L3",
        "RightThumb" => "R3",
        "MiddleLeft" => "Back",
        "MiddleRight" => "Start",
        _ => name,
    };
}
