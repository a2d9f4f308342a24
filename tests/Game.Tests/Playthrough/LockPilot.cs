using Engine;

namespace Game.Tests.Playthrough;

/// <summary>Works the poster lock with the keyboard as a player would: Enter presses, arrows move the focus.</summary>
internal static class LockPilot
{
    public static Selectable? Focused => World.FindSystem<UiSystem>()?.Focused;

    /// <summary>One press: the key down for a frame, then up for a frame.</summary>
    public static void Press(GameHost host, Key key)
    {
        InputState.BeginFrame();
        InputState.SetKey(key, true);
        host.Frame();
        InputState.BeginFrame();
        InputState.SetKey(key, false);
        host.Frame();
    }

    /// <summary>Moves the focus onto <paramref name="target"/> with the arrow keys.</summary>
    public static void FocusOn(GameHost host, CombinationManager m, Selectable target, Button[] posters)
    {
        for (int i = 0; i < 12 && Focused != target; i++)
        {
            int at = Array.IndexOf(posters, Focused as Button), want = Array.IndexOf(posters, target as Button);
            Key key;
            if (want >= 0 && at >= 0) key = want > at ? Key.RightArrow : Key.LeftArrow;
            else if (want >= 0) key = Key.UpArrow;              // from the check (or the hint) up to the row
            else if (at >= 0) key = Key.DownArrow;              // from the row down to the check
            else key = Key.RightArrow;                          // from the check across to the hint
            Press(host, key);
        }
        Assert.Same(target, Focused);
    }

    /// <summary>Turns each poster with Enter until it shows its digit.</summary>
    public static void SetPosters(GameHost host, CombinationManager m, Button[] posterButtons, int[] digits)
    {
        for (int i = 0; i < digits.Length; i++)
        {
            FocusOn(host, m, posterButtons[i], posterButtons);
            for (int k = 0; k < 8 && m.posters[i].CurrentIndex != digits[i]; k++) Press(host, Key.Enter);
            Assert.Equal(digits[i], m.posters[i].CurrentIndex);
        }
    }

    /// <summary>Waits for a button to show, then presses Enter on it (it has the focus of its popup).</summary>
    public static void PressWhenShown(GameHost host, SceneObject button, int maxFrames = 60 * 5)
    {
        Assert.True(host.RunUntil(() => button.ActiveInHierarchy, maxFrames), $"{button.Name} shows");
        host.Frame();
        Press(host, Key.Enter);
    }
}
