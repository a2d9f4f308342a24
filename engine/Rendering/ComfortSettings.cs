namespace Engine;

/// <summary>
/// Class-level comfort switches that components read as they run.
/// <para>
/// <see cref="PhotosensitiveSafe"/>: nothing may flash more than three times a second at high
/// contrast. Components that flicker, blink or flash read it every time they change a light or a
/// colour and then dim gently or change slowly instead; their running sequences are not restarted
/// when it changes, so switching it takes effect at their next step. Off by default; the game's
/// own timings are those of the switch off.
/// </para>
/// </summary>
public static class ComfortSettings
{
    public static bool PhotosensitiveSafe { get; set; }

    /// <summary>Forgiving jumps: a few frames of coyote time after leaving a ledge and of jump buffering before landing. Off by default.</summary>
    public static bool JumpAssist { get; set; }

    /// <summary>Shortest time, in seconds, between two large changes of brightness in the safe mode (under three a second, with room).</summary>
    public const float SafeMinStep = 0.5f;

    internal static void Reset() { PhotosensitiveSafe = false; JumpAssist = false; }
}
