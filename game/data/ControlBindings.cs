using LatticeDash.Platform;

namespace LatticeDash;

/// <summary>
/// Which key and which controller button each run action answers to, kept with the progress in the stored
/// settings (by name, so a binding survives new keys being added) and read through at every use. One key and
/// one button serve one action only: binding one that another action has swaps the two. Escape and the
/// controller's east button are the back key and F11 the full screen everywhere, so they are never bound.
/// A stored name that is no key or button of ours (a hand-edited file) is logged and put back to its default.
/// </summary>
public static class ControlBindings
{
    public const Key DEFAULT_CONTROL_KEY = Key.Space;
    public const Key DEFAULT_BOOST_KEY = Key.Up;
    public const Key DEFAULT_PAUSE_KEY = Key.P;
    public const GamepadButton DEFAULT_CONTROL_BUTTON = GamepadButton.South;
    public const GamepadButton DEFAULT_BOOST_BUTTON = GamepadButton.West;
    public const GamepadButton DEFAULT_PAUSE_BUTTON = GamepadButton.Start;

    private static readonly EControlAction[] ACTIONS = [EControlAction.Control, EControlAction.Boost, EControlAction.Pause];

    public static IReadOnlyList<EControlAction> Actions => ACTIONS;

    public static Key GetKey(EControlAction action)
    {
        var stored = StoredSettings.GetString(_KeySetting(action));
        if (stored.Length == 0) return DefaultKey(action);
        if (Enum.TryParse<Key>(stored, ignoreCase: false, out var key) && Enum.IsDefined(key) && IsBindable(key) && !_IsNumber(stored)) return key;
        Log.Error("[ControlBindings] GetKey(): The stored key \"" + stored + "\" of " + action + " is not a key the game reads; it is " + DefaultKey(action) + " again.");
        StoredSettings.DeleteKey(_KeySetting(action));
        return DefaultKey(action);
    }

    public static GamepadButton GetButton(EControlAction action)
    {
        var stored = StoredSettings.GetString(_ButtonSetting(action));
        if (stored.Length == 0) return DefaultButton(action);
        if (Enum.TryParse<GamepadButton>(stored, ignoreCase: false, out var button) && Enum.IsDefined(button) && IsBindable(button) && !_IsNumber(stored)) return button;
        Log.Error("[ControlBindings] GetButton(): The stored button \"" + stored + "\" of " + action + " is not a controller button the game reads; it is " + DefaultButton(action) + " again.");
        StoredSettings.DeleteKey(_ButtonSetting(action));
        return DefaultButton(action);
    }

    /// <summary>Binds <paramref name="key"/> to <paramref name="action"/>; an action that had it takes this
    /// one's old key. False, and nothing changed, for a key that cannot be bound.</summary>
    public static bool SetKey(EControlAction action, Key key)
    {
        if (!Enum.IsDefined(key) || !IsBindable(key))
        {
            Log.Error("[ControlBindings] SetKey(): " + key + " is kept for the whole game and cannot be bound to " + action + ".");
            return false;
        }
        var old = GetKey(action);
        foreach (var other in ACTIONS)
            if (other != action && GetKey(other) == key) _StoreKey(other, old);
        _StoreKey(action, key);
        return true;
    }

    /// <summary>Binds <paramref name="button"/> to <paramref name="action"/>, swapping as <see cref="SetKey"/> does.</summary>
    public static bool SetButton(EControlAction action, GamepadButton button)
    {
        if (!Enum.IsDefined(button) || !IsBindable(button))
        {
            Log.Error("[ControlBindings] SetButton(): " + button + " is kept for the whole game and cannot be bound to " + action + ".");
            return false;
        }
        var old = GetButton(action);
        foreach (var other in ACTIONS)
            if (other != action && GetButton(other) == button) _StoreButton(other, old);
        _StoreButton(action, button);
        return true;
    }

    /// <summary>Every action back on its default key and button.</summary>
    public static void ResetToDefaults()
    {
        foreach (var action in ACTIONS)
        {
            StoredSettings.DeleteKey(_KeySetting(action));
            StoredSettings.DeleteKey(_ButtonSetting(action));
        }
    }

    /// <summary>True when every action has its default key and button.</summary>
    public static bool IsDefault()
    {
        foreach (var action in ACTIONS)
            if (GetKey(action) != DefaultKey(action) || GetButton(action) != DefaultButton(action)) return false;
        return true;
    }

    /// <summary>The action's key or controller button went down in this frame.</summary>
    public static bool IsDown(EControlAction action) =>
        Input.GetKeyDown(GetKey(action)) || Input.GetGamepadButtonDown(GetButton(action));

    /// <summary>Whether some action has <paramref name="key"/>.</summary>
    public static bool IsBound(Key key)
    {
        foreach (var action in ACTIONS)
            if (GetKey(action) == key) return true;
        return false;
    }

    public static bool IsBindable(Key key) => key is not (Key.Escape or Key.F11);

    public static bool IsBindable(GamepadButton button) => button != GamepadButton.East;

    public static Key DefaultKey(EControlAction action) => action switch
    {
        EControlAction.Boost => DEFAULT_BOOST_KEY,
        EControlAction.Pause => DEFAULT_PAUSE_KEY,
        _ => DEFAULT_CONTROL_KEY,
    };

    public static GamepadButton DefaultButton(EControlAction action) => action switch
    {
        EControlAction.Boost => DEFAULT_BOOST_BUTTON,
        EControlAction.Pause => DEFAULT_PAUSE_BUTTON,
        _ => DEFAULT_CONTROL_BUTTON,
    };

    // Stored as names; a number would parse as an enum value and follow the enum's order instead.
    private static bool _IsNumber(string stored) => stored.Length > 0 && (char.IsDigit(stored[0]) || stored[0] == '-' || stored[0] == '+');

    private static void _StoreKey(EControlAction action, Key key)
    {
        if (key == DefaultKey(action)) StoredSettings.DeleteKey(_KeySetting(action));
        else StoredSettings.SetString(_KeySetting(action), key.ToString());
    }

    private static void _StoreButton(EControlAction action, GamepadButton button)
    {
        if (button == DefaultButton(action)) StoredSettings.DeleteKey(_ButtonSetting(action));
        else StoredSettings.SetString(_ButtonSetting(action), button.ToString());
    }

    private static string _KeySetting(EControlAction action) => action switch
    {
        EControlAction.Boost => "KeyBoost",
        EControlAction.Pause => "KeyPause",
        _ => "KeyControl",
    };

    private static string _ButtonSetting(EControlAction action) => action switch
    {
        EControlAction.Boost => "PadBoost",
        EControlAction.Pause => "PadPause",
        _ => "PadControl",
    };
}
