/*
 * Plays the game's audio through engine sources: looping music, a table of named cues and a sound
 * set off by a trigger volume. The first live MusicManager claims the static Instance and creates
 * its source, while a later copy destroys its own object. After that, each scene load picks a
 * target volume by scene name and starts a fade that runs as a sequence over several frames.
 * AudioManager builds one source per table entry on creation, and Play and Stop then look the
 * entries up by name.
 */
using System.Collections;
using Engine;

/// <summary>
/// The carnival's background music for the whole run: one looping source kept across scene
/// loads, faded down while a level is played and back up elsewhere.
/// </summary>
public class MusicManager : Component
{
    public static MusicManager? Instance;

    public AudioClip? musicClip;
    public float normalVolume = 1f;
    public float gameplayMinVolume = 0.3f;
    public float fadeDuration = 1f;
    public List<string> gameplaySceneNames = new() { "Gameplay" };

    [NonSerialized] private AudioSource? audioSource;
    [NonSerialized] private Sequence? volumeRoutine;
    [NonSerialized] private bool duplicate;

    public override void OnCreate()
    {
        if (Instance.IsLive() && Instance != this)
        {
            // Keeps OnEnable from subscribing this copy, which has no audioSource to fade; it
            // works only if OnCreate has run before OnEnable.
            duplicate = true;
            SceneObject.Destroy(Object);
            return;
        }
        Instance = this;
        SceneObject.KeepAcrossLoads(Object);
        audioSource = Object.AddComponent<AudioSource>();
        audioSource.Clip = musicClip;
        audioSource.Loop = true;
        audioSource.IsMusic = true;
        audioSource.Volume = normalVolume;
        audioSource.Play();
    }

    public override void OnEnable()
    {
        if (!duplicate) SceneManager.SceneLoaded += OnSceneLoaded;
    }

    public override void OnDisable() => SceneManager.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene) =>
        FadeToVolume(IsGameplayScene(scene.Name) ? gameplayMinVolume : normalVolume);

    public bool IsGameplayScene(string sceneName) => gameplaySceneNames != null && gameplaySceneNames.Contains(sceneName);

    public void FadeToVolume(float targetVolume)
    {
        // Two fades running at once would both write the volume every frame and pull it between
        // their targets, so the old one ends first.
        volumeRoutine?.Stop();
        volumeRoutine = StartSequence(Fade(targetVolume));
    }

    public void SetVolumeImmediately(float volume)
    {
        // A fade left running would overwrite this volume at its next step.
        volumeRoutine?.Stop();
        volumeRoutine = null;
        if (audioSource != null) audioSource.Volume = MathX.Clamp01(volume);
    }

    public float GetCurrentVolume() => audioSource?.Volume ?? 0f;

    private IEnumerator Fade(float target)
    {
        if (audioSource == null) yield break;
        float start = audioSource.Volume;
        float elapsed = 0f;
        // With a fadeDuration of 0 the loop is skipped, so nothing is divided by zero and the
        // volume goes straight to the target.
        while (elapsed < fadeDuration)
        {
            elapsed += Time.FrameTime;
            // From 1 to 0.3 over 1 second, the volume at 0.5 seconds is 1 + (0.3 - 1) * 0.5 =
            // 0.65. The clamp keeps a long last frame from overshooting the target.
            audioSource.Volume = start + (target - start) * MathX.Clamp01(elapsed / fadeDuration);
            yield return null;
        }
        audioSource.Volume = target;
    }

    public override void OnDestroy()
    {
        // The end of a duplicate must not clear the reference to the surviving manager.
        if (Instance == this) Instance = null;
    }

}

/// <summary>One named cue of a scene's sound table.</summary>
[Serializable]
public class Sound
{
    public string name = "";
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    [NonSerialized] public AudioSource? source;

    public Sound() { }
    public Sound(string name, AudioClip? clip, float volume = 1f, bool loop = false)
    {
        this.name = name;
        this.clip = clip;
        this.volume = volume;
        this.loop = loop;
    }
}

/// <summary>A scene's named sound cues; they keep playing under the global audio pause.</summary>
public class AudioManager : Component
{
    public Sound[] sounds = Array.Empty<Sound>();

    public override void OnCreate()
    {
        if (sounds == null) return;
        foreach (var s in sounds)
        {
            if (s == null) continue;
            var src = Object.AddComponent<AudioSource>();
            src.Clip = s.clip;
            src.Volume = s.volume;
            src.Loop = s.loop;
            src.IgnoreListenerPause = true;
            // Sources are made only here, so an entry put into the table later has none to play.
            s.source = src;
        }
    }

    public void Play(string name)
    {
        var s = Find(name);
        if (s == null) { Log.Warning("Sound: " + name + " not found"); return; }
        if (s.source.IsLive()) s.source!.Play(); // restarts from the beginning when it is already playing
    }

    public void Stop(string name)
    {
        var s = Find(name);
        if (s == null) { Log.Warning("Sound: " + name + " not found"); return; }
        if (s.source.IsLive()) s.source!.Stop();
    }

    public void PlayClick() => Play("Click");

    private Sound? Find(string name)
    {
        if (sounds == null) return null;
        // The first entry of a name wins, and case counts: "click" does not find "Click".
        foreach (var s in sounds) if (s != null && s.name == name) return s;
        return null;
    }
}

/// <summary>Plays its source from the start whenever anything enters its trigger volume.</summary>
public class AudioTrigger : Component
{
    public AudioSource? audioSource;
    /// <summary>Cleared on the first entry; every entry still plays the sound.</summary>
    public bool PlayOnce;

    public override void OnTriggerEnter(Collider other)
    {
        PlayOnce = false;
        if (!audioSource.IsLive()) return;
        audioSource!.Stop();
        audioSource.Play();
    }
}
