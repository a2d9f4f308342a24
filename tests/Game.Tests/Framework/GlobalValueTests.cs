/*
 * Checks how GlobalValue's saved numbers and unlock flags travel through PersistentStore, using a
 * store opened on a temporary directory. xunit builds a new instance for each test case, so a case
 * gets its own directory, a newly opened current store and reset in-memory values. Tests that care
 * about what was written open a second store on the same directory and read the raw keys.
 */
using Engine;
using Tavrosk;

namespace Game.Tests.Framework;

public class GlobalValueTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "carnival-gv-" + Guid.NewGuid().ToString("N"));

    public GlobalValueTests()
    {
        Log.EchoToStderr = false;
        PersistentStore.Current = PersistentStore.Open(dir);
        GlobalValue.ResetMemory();
    }

    public void Dispose()
    {
        // The current store is static, so it is swapped before the directory goes; later code then
        // has no store pointing at a deleted place.
        PersistentStore.Current = PersistentStore.InMemory();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void FreshInstallReadsTheDefaults()
    {
        Assert.Equal(200, GlobalValue.SavedCoins);
        Assert.Equal(5, GlobalValue.SavedLive);
        Assert.Equal(0, GlobalValue.ArrowRemains);
        Assert.Equal(1, GlobalValue.LevelHighest);
        Assert.Equal(-1, GlobalValue.levelPlaying);
        Assert.Equal(1, PersistentStore.Current.GetInt(GlobalValue.ChoosenCharacterID, 1));
    }

    [Fact]
    public void WritesReachTheStoreAtOnce_AndSurviveAReopen()
    {
        GlobalValue.SavedCoins = 150;
        // The default of 1 is read first, so the stored result is 1 + 1000 = 1001.
        GlobalValue.LevelHighest += 1000;
        GlobalValue.UnlockChar(3);
        var reopened = PersistentStore.Open(dir);
        Assert.Equal(150, reopened.GetInt("SavedCoins"));
        Assert.Equal(1001, reopened.GetInt("LevelHighest"));
        Assert.Equal(1, reopened.GetInt("UnlockChar3"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void CharacterIsUnlockedOnlyByExactlyOne(int stored, bool unlocked)
    {
        PersistentStore.Current.SetInt("UnlockChar7", stored);
        Assert.Equal(unlocked, GlobalValue.IsCharUnlocked(7));
    }

    [Fact]
    public void CollectibleKeysJoinNumbersWithoutSeparator_SoSomePairsShareAKey()
    {
        // The key puts the second argument first: (23, 1) gives "ATE" + "1" + "23". (3, 12) gives
        // "ATE" + "12" + "3", the same "ATE123", so it reads as taken, while (4, 12) gives
        // "ATE124", which was not written.
        GlobalValue.SetScrollLevelAte(23, 1);
        Assert.Equal(1, PersistentStore.Current.GetInt("ATE123"));
        Assert.True(GlobalValue.IsScrollLevelAte(3, 12));
        Assert.False(GlobalValue.IsScrollLevelAte(4, 12));
    }

    [Fact]
    public void SoundSwitchesNeverReachTheStore()
    {
        GlobalValue.isSound = false;
        GlobalValue.isMusic = false;
        // a fresh install stays without a save file, though the store writes on every change
        Assert.False(File.Exists(Path.Combine(dir, PersistentStore.FileName)));
        GlobalValue.SavedCoins = 10;
        Assert.True(File.Exists(Path.Combine(dir, PersistentStore.FileName)));
        var reopened = PersistentStore.Open(dir);
        Assert.Equal(10, reopened.GetInt("SavedCoins"));
        Assert.False(reopened.HasKey("isSound"));
        Assert.False(reopened.HasKey("isMusic"));
    }
}
