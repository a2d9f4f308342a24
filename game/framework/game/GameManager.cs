/*
 * Runs one level's state of play and publishes itself through a static Instance that input and
 * menus read. OnCreate puts the player on the start point and makes it the first checkpoint;
 * OnFirstFrame then sets the state to Playing. A death goes through GameOver, a delayed
 * ShowDeathScreen, then Continue and a delayed SpawnPlayer, which builds a new player from the
 * inactive spare copy at the last checkpoint. FinishGame ends the level and may raise the stored
 * highest level.
 */
using System.Numerics;
using Engine;

namespace Tavrosk
{
    public enum GameState { Waiting = 0, Playing = 1, GameOver = 2, Finish = 3 }

    /// <summary>
    /// The per-level authority on the state of play: the current player and its spare copy for
    /// respawns, the last checkpoint, and the game-over, continue and finish transitions.
    /// </summary>
    public partial class GameManager : Component
    {
        public delegate void OnPlayerReborn();

        public static GameManager? Instance;

        public GameState gameState = GameState.Waiting;
        public PlayerController? playerController;
        public DeathManager? deathManager;
        /// <summary>Raised once per continue, before the player is re-created.</summary>
        public static event OnPlayerReborn? playerRebornEvent;
        public bool playerRespawned { get; set; }
        public SceneObject? clonePlayer;
        public bool weaponSwordAvailable;
        public bool weaponShieldAvailable;
        public bool weaponBowAvailable;
        public bool weaponGunAvailable;
        public GunTypeID? currentWeaponGun;
        public Vector3 checkPoint;

        /// <summary>The current player, found on first need; each discovery takes a fresh spare copy.</summary>
        public PlayerController? Player
        {
            get
            {
                // A live player is returned without a search. Once it is gone, the next read
                // searches the scene and replaces clonePlayer, so a mere read can spawn an object.
                if (playerController.IsLive()) return playerController;
                playerController = SceneObject.FindFirstOfType<PlayerController>();
                if (playerController != null)
                {
                    var t = playerController.Transform;
                    clonePlayer = SceneObject.Spawn(playerController.Object, t.Position, t.Rotation);
                    clonePlayer.SetActive(false);
                }
                return playerController;
            }
        }

        public override void OnCreate()
        {
            Instance = this;
            var start = SceneObject.Find("Startpoint");
            if (start != null)
            {
                var p = Player;
                // The spare copy was taken before this move and keeps the old position; that does
                // not matter, because SpawnPlayer passes checkPoint as the position.
                if (p != null) p.Transform.Position = start.Transform.Position;
                checkPoint = start.Transform.Position;
            }
            if (!deathManager.IsLive())
                deathManager = SceneObject.Find("DeathManager")?.GetComponent<DeathManager>();
        }

        public override void OnFirstFrame()
        {
            KeepScreenAwake();
            gameState = GameState.Playing;
            SoundManager.PlayGameMusic();
            // A checkpoint within about 0.00001 of the origin counts as not set, and the player's
            // own position is used instead.
            if (checkPoint.LengthSquared() < 1e-10f && Player != null) checkPoint = Player.Transform.Position;
        }

        /// <summary>A level is played without touching the screen for long stretches: it must not dim.</summary>
        private static void KeepScreenAwake() => AppServices.RequestKeepScreenAwake();

        public void SetGameState(GameState state) => gameState = state;

        public void SetCheckPoint(Vector3 pos) => checkPoint = pos;

        public void GameOver()
        {
            if (gameState == GameState.GameOver) return;
            if (SoundManager.Instance.IsLive()) SoundManager.Instance!.PauseMusic(true);
            Time.Scale = 1f;
            gameState = GameState.GameOver;
            if (MenuManager.Instance.IsLive()) MenuManager.Instance!.ShowUI(false);
            Log.Info("PlayerDead");
            if (deathManager.IsLive()) deathManager!.HideTopBar();
            // Scheduled by method name, so the target must keep a matching name and take no
            // arguments.
            Schedule(nameof(ShowDeathScreen), 2f);
        }

        public void ShowDeathScreen()
        {
            if (deathManager.IsLive()) deathManager!.PlayerDied();
        }

        public void RecentCheckpoint() => Schedule(nameof(Continue), 3f);

        public void Continue()
        {
            playerRebornEvent?.Invoke(); // a delegate raise iterates a snapshot of the handlers
            if (SoundManager.Instance.IsLive()) SoundManager.Instance!.PauseMusic(false);
            // The reborn handlers have run by now, while SpawnPlayer, 0.1 later, is what destroys
            // the old player.
            Schedule(nameof(SpawnPlayer), 0.1f);
        }

        public void SpawnPlayer()
        {
            playerRespawned = true;
            if (playerController.IsLive()) SceneObject.Destroy(playerController!.Object);
            if (!clonePlayer.IsLive()) { Log.Error("No spare copy of the player to respawn from"); return; }
            var copy = SceneObject.Spawn(clonePlayer!, checkPoint, Quaternion.Identity);
            // Stored directly, so the Player getter finds a live player and neither searches nor
            // replaces the spare copy, which stays inactive for the next respawn.
            playerController = copy.GetComponent<PlayerController>();
            copy.SetActive(true);
            gameState = GameState.Playing;
            if (MenuManager.Instance.IsLive()) MenuManager.Instance!.ShowUI(true);
        }

        public void FinishGame()
        {
            if (gameState == GameState.Finish) return;
            gameState = GameState.Finish;
            // Only a level at or above the highest raises it, by one: playing 3 with highest 3
            // stores 4, while replaying 2 with highest 4 changes nothing.
            if (GlobalValue.levelPlaying >= GlobalValue.LevelHighest) GlobalValue.LevelHighest = GlobalValue.LevelHighest + 1;
            if (MenuManager.Instance.IsLive()) MenuManager.Instance!.Finish();
            if (SoundManager.Instance.IsLive()) SoundManager.PlaySfx(SoundManager.Instance!.soundGamefinish);
        }

        public override void OnDestroy()
        {
            // If another manager has already taken Instance in its OnCreate, the old one's end
            // must not clear it.
            if (Instance == this) Instance = null;
        }

        /// <summary>Drops every reborn handler (a new app world starts with none).</summary>
        internal static void ClearRebornHandlers() => playerRebornEvent = null;
    }
}
