using System.Globalization;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// Values that outlive a scene: progress and currency in the persistent store, and the
    /// level being played and the sound switches in memory (every app start has sound on).
    /// </summary>
    public static class GlobalValue
    {
        public static int levelPlaying = -1;
        public static bool isSound = true;
        public static bool isMusic = true;
        public static string Character = "Character";
        public static string ChoosenCharacterID = "choosenCharacterID";
        public static string ChoosenCharacterInstanceID = "ChoosenCharacterInstanceID";
        public static SceneObject? CharacterTemplate;

        private static PersistentStore Store => PersistentStore.Current;

        public static int SavedCoins
        {
            get => Store.GetInt("SavedCoins", 200);
            set => Store.SetInt("SavedCoins", value);
        }

        public static int SavedLive
        {
            get => Store.GetInt("SavedLive", 5);
            set => Store.SetInt("SavedLive", value);
        }

        public static int ArrowRemains
        {
            get => Store.GetInt("ArrowRemains", 0);
            set => Store.SetInt("ArrowRemains", value);
        }

        public static int LevelHighest
        {
            get => Store.GetInt("LevelHighest", 1);
            set => Store.SetInt("LevelHighest", value);
        }

        public static int ChooseCharacterID
        {
            get => Store.GetInt("ChooseCharacterID", 0);
            set => Store.SetInt("ChooseCharacterID", value);
        }

        public static void UnlockChar(int ID) => Store.SetInt("UnlockChar" + ID.ToString(CultureInfo.InvariantCulture), 1);

        public static bool IsCharUnlocked(int ID) => Store.GetInt("UnlockChar" + ID.ToString(CultureInfo.InvariantCulture), 0) == 1;

        /// <summary>Numbers are joined without a separator, so some (level, index) pairs share a key.</summary>
        public static void SetScrollLevelAte(int bigStar, int level) => Store.SetInt(AteKey(bigStar, level), 1);

        public static bool IsScrollLevelAte(int bigStar, int level) => Store.GetInt(AteKey(bigStar, level), 0) == 1;

        private static string AteKey(int bigStar, int level) =>
            "ATE" + level.ToString(CultureInfo.InvariantCulture) + bigStar.ToString(CultureInfo.InvariantCulture);

        /// <summary>Back to the values of a fresh app start (tests and a full data reset).</summary>
        public static void ResetMemory()
        {
            levelPlaying = -1;
            isSound = true;
            isMusic = true;
            CharacterTemplate = null;
        }
    }
}
