using System.Globalization;
using Carnival.App;

// The photosensitive check: for every level, the menu and the course, the most large brightness
// swings of one light or glowing mesh within any one second of a ten-second run, with the safe
// mode off and on (on must stay under three), and which element it was.
static class PhotosensitiveBench
{
    private static readonly string[] Scenes = { "Menu", "Level01", "Level02", "Level03", "Level04", "Level05", "Demo" };

    public static int Run()
    {
        int rc = 0;
        var ci = CultureInfo.InvariantCulture;
        foreach (var scene in Scenes)
        {
            foreach (bool safe in new[] { false, true })
            {
                var r = FlashCheck.Run(scene, safe);
                string mode = safe ? "safe" : "normal";
                Console.WriteLine($"Photosensitive.{scene}.{mode}.transitions_per_s: {r.WorstPerSecond.ToString("0", ci)} ({r.WorstElement}; {r.Elements} elements)");
                if (safe && !(r.WorstPerSecond < 3f)) rc = 1;
            }
        }
        return rc;
    }
}
