using System.Reflection;
using System.Text.RegularExpressions;
using Tavrosk;

namespace Game.Tests.Framework;

/// <summary>
/// The player's and the game manager's steps are partial hooks, and a hook without a body is
/// dropped by the compiler without a word. Every ability is built now, so none may be empty: a step
/// left empty by mistake shows here. (An ability added later lists its empty hooks below until it lands.)
/// </summary>
public class EmptyHooksTests
{
    /// <summary>The abilities not built yet. Remove one when it lands.</summary>
    private static readonly HashSet<string> NotBuilt = new();

    /// <summary>Every hook that may still be empty, with the abilities that fill it (any one of them may).</summary>
    private static readonly Dictionary<string, string[]> MayBeEmpty = new()
    {
        // PlayerController: none left
        // GameManager: none
    };

    private static readonly Type[] Owners = [typeof(PlayerController), typeof(GameManager)];

    [Fact]
    public void EveryEmptyHookBelongsToAnAbilityNotBuiltYet_AndTheListMatchesTheCode()
    {
        var declared = DeclaredHooks();
        Assert.Contains("PlayerController.FireGun", declared.Keys); // the scan finds the hooks at all

        var problems = new List<string>();
        foreach (var (hook, type) in declared)
        {
            string method = hook[(hook.IndexOf('.') + 1)..];
            bool hasBody = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) != null;
            bool listed = MayBeEmpty.TryGetValue(hook, out var abilities);
            if (hasBody && listed) problems.Add($"{hook} has a body now: remove it from the list");
            else if (!hasBody && !listed) problems.Add($"{hook} is empty and not in the list: build it, or list it with the ability it waits for");
            else if (!hasBody && !abilities!.Any(NotBuilt.Contains))
                problems.Add($"{hook} is empty but its ability is marked built ({string.Join(", ", abilities!)})");
        }
        foreach (var hook in MayBeEmpty.Keys)
            if (!declared.ContainsKey(hook)) problems.Add($"{hook} is listed but no such hook is declared: remove it from the list");

        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    /// <summary>"Class.Method" of every partial method declaration of the two classes, in the game's sources.</summary>
    private static Dictionary<string, Type> DeclaredHooks()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Carnival.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var found = new Dictionary<string, Type>();
        var decl = new Regex(@"\bpartial\s+void\s+(\w+)\s*\(");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root!.FullName, "game"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            string text = File.ReadAllText(file);
            var owner = Owners.FirstOrDefault(t => Regex.IsMatch(text, $@"\bpartial\s+class\s+{t.Name}\b"));
            if (owner == null) continue;
            foreach (Match m in decl.Matches(text)) found[$"{owner.Name}.{m.Groups[1].Value}"] = owner;
        }
        return found;
    }
}
