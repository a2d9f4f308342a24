namespace Carnival.Content;

/// <summary>Text sizes shared by the UI builders, in canvas units of the 1920×1080 reference.</summary>
public static class UiText
{
    /// <summary>The smallest text anywhere on screen: 20 px in a 1280×720 window.</summary>
    public const float Smallest = 30f;
}
