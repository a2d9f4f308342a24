using Engine;

namespace Carnival.Content;

/// <summary>The game's named layers and which of them collide.</summary>
public static class GameLayers
{
    public const int Ground = 8, TriggerPlayer = 9, Player = 10, Wall = 11, Zone = 12, Ladder = 13, Rope = 14,
        TopPipe = 15, Water = 16, Platform = 17, Enemy = 18, Pickup = 19, Interactive = 20, Poster = 21;

    public static void Define()
    {
        Layers.Define(Ground, "Ground");
        Layers.Define(TriggerPlayer, "TriggerPlayer");
        Layers.Define(Player, "Player");
        Layers.Define(Wall, "Wall");
        Layers.Define(Zone, "Zone");
        Layers.Define(Ladder, "Ladder");
        Layers.Define(Rope, "Rope");
        Layers.Define(TopPipe, "TopPipe");
        Layers.Define(Water, "Water");
        Layers.Define(Platform, "Platform");
        Layers.Define(Enemy, "Enemy");
        Layers.Define(Pickup, "Pickup");
        Layers.Define(Interactive, "Interactive");
        Layers.Define(Poster, "Poster");
        // A corpse moved to "TriggerPlayer" no longer blocks the player or enemies; the level's own
        // trigger volumes (checkpoints, deadly zones, the finish) stay on the default layer.
        Physics.IgnoreLayerCollision(TriggerPlayer, Player);
        Physics.IgnoreLayerCollision(TriggerPlayer, Enemy);
        // A held rope segment turns solid right at the player's hands: it must not shove the body.
        Physics.IgnoreLayerCollision(Rope, Player);
    }

    /// <summary>What the player stands on: ground, platforms, and walls' tops.</summary>
    public static LayerMask Walkable => new((1 << Ground) | (1 << Platform) | (1 << Wall));
}
