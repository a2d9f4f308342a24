using System.Numerics;
using Engine;

namespace Carnival.Content;

/// <summary>
/// The end of the game: over the last level's end cut-scene the closing lines and the credits type
/// themselves out; once every letter is down, the continue button shows (the continue key presses
/// it) and opens the main menu.
/// </summary>
public static class Credits
{
    public const string Text =
        "Out through the main gate, your backpack with you.\n" +
        "Behind you the last bulb of the carnival goes out. Home.\n" +
        "\n" +
        "Carnival\n" +
        "\n" +
        "Made by the Carnival team\n" +
        "Built with .NET, Raylib and Jitter2\n" +
        "\n" +
        "Thank you for playing.";

    /// <summary>Seconds per letter: the whole text is down in about ten seconds.</summary>
    public const float SecondsPerLetter = 0.04f;
    public const float DelayBeforeStart = 0.6f;

    /// <summary>
    /// Builds the credits (hidden) and makes them the level's end: the end cut-scene shows them where
    /// the other levels show their continue button.
    /// </summary>
    public static CreditsRoll Build(LevelRig rig)
    {
        var canvas = Ui.Canvas("Credits", sortOrder: 35);
        var typewriter = PopupUi.TypewriterBox(canvas, "Credits Box", Text, Ui.Center, new Vector2(0, 50), new Vector2(1040, 470),
            timeBtwChars: SecondsPerLetter, delayBeforeStart: DelayBeforeStart);
        // the continue, in the corner the other cut-scenes put theirs, focused when it shows
        var next = Ui.Element(canvas, "Continue", Ui.BottomRight, new Vector2(-60, 170), new Vector2(420, 120));
        var scope = next.AddComponent<FocusScope>();
        scope.DefaultSelection = LevelUi.GuardedButton(next, "Continue Button", "Continue", Ui.Center, Vector2.Zero, new Vector2(420, 120),
            () => rig.End.NextLevel("Menu"), LevelUi.GoodButton);
        next.Object.SetActive(false);
        var roll = canvas.Object.AddComponent<CreditsRoll>();
        roll.typewriter = typewriter;
        roll.label = typewriter.GetComponent<TextLabel>();
        roll.continueButton = next.Object;
        canvas.Object.SetActive(false);
        // the credits are this end's continue: the kit's plain one would never show
        if (rig.End.ContinueButton.IsLive()) SceneObject.Destroy(rig.End.ContinueButton!);
        rig.End.ContinueButton = canvas.Object;
        return roll;
    }
}

/// <summary>Shows the continue button once the typewriter has put down its whole text.</summary>
public sealed class CreditsRoll : Component
{
    public TypewriterUI? typewriter;
    public TextLabel? label;
    public SceneObject? continueButton;

    /// <summary>Every letter is down (the cursor gone).</summary>
    public bool Typed { get; private set; }

    public override void OnFrame()
    {
        if (Typed || typewriter == null || label == null) return;
        // the typewriter takes its text on its first frame; until then the label still holds it whole
        if (typewriter.writer.Length == 0 || !string.Equals(label.Text, typewriter.writer, StringComparison.Ordinal)) return;
        Typed = true;
        if (continueButton.IsLive()) continueButton!.SetActive(true);
    }
}
