using System.Text;
using Engine;
using Tavrosk;

namespace Carnival.App;

/// <summary>
/// Hints that name controls are written with the actions in braces: "Hold {crouch} to crawl",
/// "{move} to walk, {jump} to jump". Each brace becomes the control of the device the player used
/// last, as bound now: the key for the keyboard (and the mouse), the button for the pad. Tokens:
/// {left} {right} {move} {up} {crouch} {jump} {sprint} {use} {attack} {shield} {shoot} {pause}
/// {inventory}. An unknown token is left as it is.
/// </summary>
public static class Prompts
{
    private static readonly (string Token, string Action)[] Tokens =
    {
        ("left", "D Left"), ("right", "D Right"), ("up", "D Up"), ("crouch", "D Down"), ("jump", "X"), ("sprint", "B"),
        ("use", "A"), ("attack", "Y"), ("shield", "btnLT"), ("shoot", "btnRT"), ("pause", "Pause"), ("inventory", "option"),
    };

    /// <summary>The device prompts name: the pad when it was used last, else the keyboard.</summary>
    private static GameplayControl? names;
    private static int namesVersion;

    public static bool PadPrompts => InputDevices.LastUsed == InputDeviceKind.Gamepad;

    /// <summary>The text with every token replaced by the control's name for the device in use.</summary>
    public static string Format(string template) => Format(template, PadPrompts);

    public static string Format(string template, bool pad)
    {
        if (template.IndexOf('{') < 0) return template;
        // One set of bindings of its own, never enabled, made again only when the overrides change:
        // a prompt shown for the first time in play costs no new set.
        if (names == null || namesVersion != InputBindingOverrides.Version)
        {
            names?.Dispose();
            names = new GameplayControl();
            namesVersion = InputBindingOverrides.Version;
        }
        var bindings = names;
        var sb = new StringBuilder(template.Length + 16);
        int i = 0;
        while (i < template.Length)
        {
            int open = template.IndexOf('{', i);
            if (open < 0) { sb.Append(template, i, template.Length - i); break; }
            int close = template.IndexOf('}', open + 1);
            if (close < 0) { sb.Append(template, i, template.Length - i); break; }
            sb.Append(template, i, open - i);
            string token = template.Substring(open + 1, close - open - 1);
            string? name = NameOf(bindings, token, pad);
            sb.Append(name ?? template.Substring(open, close - open + 1));
            i = close + 1;
        }
        return sb.ToString();
    }

    private static string? NameOf(GameplayControl bindings, string token, bool pad)
    {
        if (token == "move")
        {
            string l = NameOf(bindings, "left", pad)!, r = NameOf(bindings, "right", pad)!;
            return pad && l == "D-pad left" && r == "D-pad right" ? "D-pad" : l + " / " + r;
        }
        foreach (var (t, action) in Tokens)
        {
            if (t != token) continue;
            var a = bindings.asset.FindAction("PlayerControl/" + action);
            return a == null ? null : ControlNames.PromptOf(a, pad);
        }
        return null;
    }
}

/// <summary>
/// Keeps a label's text in the player's controls: whatever text is written to the label is taken
/// as a prompt template (see <see cref="Prompts"/>) and shown formatted, and it is formatted again
/// when the player switches between keyboard and pad or rebinds. Checks a flag and a number a
/// frame. The text is formatted when the label is made (a label prepared at load has its text
/// then), and again only when the text, the device's kind or the bindings changed.
/// </summary>
public sealed class PromptText : Component
{
    [NonSerialized] private TextGraphic? label;
    [NonSerialized] private string? template, shown;
    [NonSerialized] private bool pad, formatted;
    [NonSerialized] private int bindingsVersion = -1;

    /// <summary>Grows when a binding changes, so prompts re-read the names.</summary>
    public static int BindingsVersion { get; set; }

    public override void OnCreate()
    {
        Refresh();
        // broken into lines now, as a drawing would, so that a label made at the load shows without work
        if (label != null && !string.IsNullOrEmpty(label.Text)) _ = label.Lines;
    }
    public override void OnEnable() => Refresh();
    public override void OnFrame() => Refresh();

    private void Refresh()
    {
        label ??= GetComponent<TextGraphic>();
        if (label == null) return;
        string current = label.Text;
        bool rewritten = !formatted || !ReferenceEquals(current, shown);
        // the names depend only on whether the pad was used last, not on which other device was
        bool padNow = Prompts.PadPrompts;
        if (!rewritten && pad == padNow && bindingsVersion == BindingsVersion) return;
        if (rewritten) template = current;
        formatted = true;
        pad = padNow;
        bindingsVersion = BindingsVersion;
        shown = Prompts.Format(template ?? "", padNow);
        label.Text = shown;
    }
}
