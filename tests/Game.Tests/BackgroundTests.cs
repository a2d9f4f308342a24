using Desktop;

namespace Game.Tests;

/// <summary>When the desktop window counts as gone to the background, frame by frame.</summary>
public class BackgroundTests
{
    // One letter a frame: F focused, U shown but without focus (alt-tab), M minimised, H hidden.
    // The answer: a letter per frame, "." nothing told, "v" gone to the background, "^" back.
    [Theory]
    [InlineData("FUFUUF", "......")]   // switching windows is not leaving the game
    [InlineData("FMMF", ".v.^")]
    [InlineData("FHF", ".v^")]
    [InlineData("FUMUF", "..v^.")]     // restored without focus: back on screen all the same
    [InlineData("MFUM", "...v")]       // the first frame is the baseline: no return told without a departure
    [InlineData("UFM", "..v")]
    public void OnlyAMinimisedOrHiddenWindowIsInTheBackground(string frames, string told)
    {
        var watch = new BackgroundWatch();
        var seen = new char[frames.Length];
        for (int i = 0; i < frames.Length; i++)
        {
            char f = frames[i];
            var change = watch.Update(minimized: f == 'M', hidden: f == 'H', focused: f == 'F');
            seen[i] = change is bool away ? (away ? 'v' : '^') : '.';
        }
        Assert.Equal(told, new string(seen));
    }
}
