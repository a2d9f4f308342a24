using Engine;
using Tavrosk;

namespace Carnival.App;

/// <summary>
/// The player's rebinding of the gameplay map and the menu controls. Each binding of the map's
/// description is a slot (its id) on the keyboard or on the pad; a new control for a slot is
/// kept in the settings as an override of the description. A control already bound to another
/// action on the same device is swapped: that action takes this slot's old control, so nothing is
/// left unbound. Refused, with a message: a control of the other device, the window's keys (F3,
/// F4, F11), a control the same action already has, and for the menus the keys that always work
/// there (arrows, Enter, Escape, the d-pad).
/// </summary>
public static class Rebinding
{
    public static readonly Key[] ReservedKeys = { Key.F3, Key.F4, Key.F11 };

    /// <summary>One slot: a binding of the map, with its description's and its current control.</summary>
    public readonly record struct Slot(string Action, string Id, string DefaultPath, string Path, bool Pad);

    /// <summary>Every slot of the gameplay map, in the description's order, as bound now.</summary>
    public static List<Slot> Slots()
    {
        using var c = new GameplayControl();
        var list = new List<Slot>();
        foreach (var b in c.bindings)
            if (b.Id != null && b.Path != null && b.Action != null)
                list.Add(new Slot(b.Action, b.Id, b.Path, b.EffectivePath ?? b.Path, ControlNames.IsPadBinding(b)));
        return list;
    }

    /// <summary>
    /// Binds the slot <paramref name="id"/> to <paramref name="path"/>, swapping on a clash, saves the
    /// settings and applies them. False, with the reason in <paramref name="message"/>, when refused;
    /// true with what happened otherwise.
    /// </summary>
    public static bool TryBind(string id, string path, out string message)
    {
        var slots = Slots();
        int at = slots.FindIndex(s => s.Id == id);
        if (at < 0) { message = "There is no such binding."; return false; }
        var slot = slots[at];
        var control = InputControl.Resolve(path, out _);
        if (control == null) { message = $"{path} is not a control the game knows."; return false; }
        if (control.IsGamepad != slot.Pad)
        {
            message = slot.Pad ? "Press a button of the pad for this one." : "Press a key for this one.";
            return false;
        }
        if (Array.IndexOf(ReservedKeys, control.Key) >= 0)
        {
            message = $"{ControlNames.Of(control.Key)} is kept for the window (debug views, fullscreen).";
            return false;
        }
        if (SamePath(slot.Path, path)) { message = $"{ControlNames.LabelOf(slot.Action)} is already on {ControlNames.OfPath(path)}."; return true; }
        foreach (var other in slots)
        {
            if (other.Id == id || other.Pad != slot.Pad || !SamePath(other.Path, path)) continue;
            if (other.Action == slot.Action)
            {
                message = $"{ControlNames.OfPath(path)} already does {ControlNames.LabelOf(slot.Action)}.";
                return false;
            }
            // The clash: the other action takes this slot's old control.
            Store(other, slot.Path);
            Store(slot, path);
            Commit();
            message = $"{ControlNames.LabelOf(slot.Action)} is now {ControlNames.OfPath(path)}; {ControlNames.LabelOf(other.Action)} took {ControlNames.OfPath(slot.Path)}.";
            return true;
        }
        Store(slot, path);
        Commit();
        message = $"{ControlNames.LabelOf(slot.Action)} is now {ControlNames.OfPath(path)}.";
        return true;
    }

    private static bool SamePath(string a, string b)
    {
        var ca = InputControl.Resolve(a, out _);
        var cb = InputControl.Resolve(b, out _);
        if (ca == null || cb == null) return string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
        if (ca.Key != Key.None || cb.Key != Key.None) return ca.Key == cb.Key;
        return ca.PadButton == cb.PadButton && ca.IsGamepad == cb.IsGamepad && (ca.PadButton != PadButton.Count || ca.Path == cb.Path);
    }

    private static void Store(Slot s, string path)
    {
        var b = GameSettings.Current.Bindings;
        if (SamePath(path, s.DefaultPath)) b.Remove(s.Id);
        else b[s.Id] = path;
    }

    private static void Commit()
    {
        InputBindingOverrides.SetAll(GameSettings.Current.Bindings);
        PromptText.BindingsVersion++;
        GameSettings.Save();
    }

    /// <summary>
    /// Binds menu command <paramref name="c"/>'s own key (pad button when <paramref name="pad"/>),
    /// swapping with another command that has it; refused for the keys that always work in menus.
    /// </summary>
    public static bool TryBindMenu(MenuCommand c, Key key, PadButton button, bool pad, out string message)
    {
        var s = GameSettings.Current;
        string label = MenuLabel(c);
        if (pad)
        {
            for (int i = 0; i < MenuControls.CommandCount; i++)
                if (MenuControls.FixedPadOf((MenuCommand)i) == button)
                {
                    message = $"{ControlNames.Of(button, false)} always works in menus ({MenuLabel((MenuCommand)i)}).";
                    return false;
                }
            int other = Array.IndexOf(s.MenuPad, button);
            if (other >= 0 && other != (int)c) s.MenuPad[other] = s.MenuPad[(int)c];
            s.MenuPad[(int)c] = button;
            message = other >= 0 && other != (int)c ? $"{label} is now {ControlNames.Of(button, false)}; swapped with {MenuLabel((MenuCommand)other)}." : $"{label} is now {ControlNames.Of(button, false)}.";
        }
        else
        {
            if (Array.IndexOf(ReservedKeys, key) >= 0) { message = $"{ControlNames.Of(key)} is kept for the window."; return false; }
            for (int i = 0; i < MenuControls.CommandCount; i++)
                if (MenuControls.FixedKeyOf((MenuCommand)i) == key)
                {
                    message = $"{ControlNames.Of(key)} always works in menus ({MenuLabel((MenuCommand)i)}).";
                    return false;
                }
            int other = Array.IndexOf(s.MenuKeys, key);
            if (other >= 0 && other != (int)c) s.MenuKeys[other] = s.MenuKeys[(int)c];
            s.MenuKeys[(int)c] = key;
            message = other >= 0 && other != (int)c ? $"{label} is now {ControlNames.Of(key)}; swapped with {MenuLabel((MenuCommand)other)}." : $"{label} is now {ControlNames.Of(key)}.";
        }
        s.Apply();
        GameSettings.Save();
        return true;
    }

    private static string MenuLabel(MenuCommand c)
    {
        foreach (var (cmd, l) in ControlNames.MenuCommands) if (cmd == c) return l;
        return c.ToString();
    }

    /// <summary>Every binding and menu control back to the defaults (the README's table).</summary>
    public static void ResetToDefaults()
    {
        var s = GameSettings.Current;
        s.Bindings.Clear();
        for (int i = 0; i < MenuControls.CommandCount; i++)
        {
            s.MenuKeys[i] = MenuControls.DefaultKeyOf((MenuCommand)i);
            s.MenuPad[i] = MenuControls.DefaultPadOf((MenuCommand)i);
        }
        s.Apply();
        PromptText.BindingsVersion++;
        GameSettings.Save();
    }
}
