using Engine;

namespace Carnival.Content;

/// <summary>The app-wide audio pieces the boot scene sets up once for the whole run.</summary>
public static class AppAudio
{
    /// <summary>The level scenes, where the music is lowered while the player plays.</summary>
    public static readonly string[] LevelScenes = ["Level01", "Level02", "Level03", "Level04", "Level05"];

    /// <summary>
    /// The carnival's music player on an object of its own, in the scene being built. Only the
    /// first one made in a run stays; later ones remove themselves on creation.
    /// </summary>
    public static MusicManager CreateMusicManager()
    {
        var music = new SceneObject("MusicManager").AddComponent<MusicManager>();
        music.musicClip = Sounds.CarnivalMusic;
        music.gameplaySceneNames = new List<string>(LevelScenes);
        return music;
    }
}
