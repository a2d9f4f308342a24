namespace Tavrosk
{
    /// <summary>
    /// An object that returns to its start when the player comes back at a checkpoint. Nothing raises
    /// it: the respawn raises the reborn event instead, which the reset helpers listen to.
    /// </summary>
    public interface IPlayerSpawnCheckpoint
    {
        void OnPlayerRespawnCheckpoint();
    }
}
