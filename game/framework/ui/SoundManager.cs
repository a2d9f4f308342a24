/*
 * Plays music, effects and a drag loop, with static methods that forward to the live instance and
 * do nothing without one. OnCreate must run first, as it adds the music and effects sources; the
 * drag loop needs no instance and makes its own object. The two private PlaySound overloads decide
 * how a clip plays by comparing the target with the music source. No volume is stored here apart
 * from the sources, so setting one without an instance is lost.
 */
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// The framework's audio: a music source and an effects source of its own, a looping drag
    /// noise, and class-level operations so any component can play a sound without a reference.
    /// Mute (PauseMusic), volume and the global audio pause are three separate things.
    /// </summary>
    public class SoundManager : Component
    {
        public static SoundManager? Instance;

        public AudioClip? musicsGame;
        /// <summary>
        /// The level MenuManager.TurnMusic restores when music is switched back on.
        /// </summary>
        public float musicsGameVolume = 0.5f;
        public AudioClip? soundClick;
        public AudioClip? soundHealHP;
        public AudioClip? soundGamefinish;

        /// <summary>
        /// Static, so it can outlive the object it points to; that is why its users test IsLive
        /// rather than null.
        /// </summary>
        private static AudioSource? dragAudioSource;
        [NonSerialized] private AudioSource? musicAudio;
        [NonSerialized] private AudioSource? soundFx;

        public override void OnCreate()
        {
            Instance = this;
            musicAudio = Object.AddComponent<AudioSource>();
            musicAudio.Loop = true;
            musicAudio.Volume = 0.5f;
            musicAudio.IsMusic = true;
            soundFx = Object.AddComponent<AudioSource>();
        }

        private static SoundManager? Live => Instance.IsLive() ? Instance : null;


        public static float MusicVolume
        {
            get => Live?.musicAudio?.Volume ?? 0f;
            set { if (Live?.musicAudio is { } m) m.Volume = value; }
        }

        public static float SoundVolume
        {
            get => Live?.soundFx?.Volume ?? 0f;
            set { if (Live?.soundFx is { } s) s.Volume = value; }
        }

        public static void PlaySfx(AudioClip? clip) { if (Live is { } m) m.PlaySound(clip, m.soundFx); }
        public static void PlaySfx(AudioClip? clip, float volume) { if (Live is { } m) m.PlaySound(clip, m.soundFx, volume); }

        public static void PlaySfx(AudioClip?[]? clips)
        {
            // An empty array has no element to pick, so it is turned away before the index is
            // drawn; a null entry that gets picked plays nothing.
            if (Live is not { } m || clips == null || clips.Length == 0) return;
            m.PlaySound(clips[GameRandom.Range(0, clips.Length)], m.soundFx);
        }

        public static void PlaySfx(AudioClip?[]? clips, float volume)
        {
            if (Live is not { } m || clips == null || clips.Length == 0) return;
            m.PlaySound(clips[GameRandom.Range(0, clips.Length)], m.soundFx, volume);
        }

        public static void PlayMusic(AudioClip? clip, bool loop)
        {
            if (Live is not { } m || m.musicAudio == null) return;
            // Looping is set before the clip is checked, so a null clip leaves the current track
            // playing with the new loop setting. The volume is left as it was.
            m.musicAudio.Loop = loop;
            m.PlaySound(clip, m.musicAudio);
        }

        public static void PlayMusic(AudioClip? clip, float volume) { if (Live is { } m) m.PlaySound(clip, m.musicAudio, volume); }

        /// <summary>The scene's music at the current music volume, so switched-off music stays silent.</summary>
        public static void PlayGameMusic() { if (Live is { } m) PlayMusic(m.musicsGame, MusicVolume); }

        public static void ResetMusic()
        {
            if (Live?.musicAudio is not { } music) return;
            // Restarts the current clip from its beginning, keeping its volume and loop setting.
            music.Stop();
            music.Play();
        }

        /// <summary>Mutes or unmutes the music; it keeps running silently, so it resumes where it would be.</summary>
        public void PauseMusic(bool isPause)
        {
            // Mute leaves Volume alone, so unpausing brings back the level set before, including 0
            // for switched-off music.
            if (musicAudio != null) musicAudio.Mute = isPause;
        }

        /// <summary>
        /// Scaled by SoundVolume like other effects, so a click made after the volume drops to 0 is
        /// silent; MenuManager.TurnSound relies on this.
        /// </summary>
        public static void Click() { if (Live is { } m) PlaySfx(m.soundClick, 1f); }

        public static void PlayDragSound(AudioClip? clip, float volume)
        {
            // Made on first use, and again if the holder object has since been destroyed.
            if (!dragAudioSource.IsLive())
            {
                var holder = new SceneObject("DragSound");
                dragAudioSource = holder.AddComponent<AudioSource>();
                dragAudioSource.Loop = true;
            }
            // Lets a caller repeat this every frame without restarting the loop; a new clip or
            // volume is ignored until StopDragSound.
            if (dragAudioSource!.IsPlaying) return;
            dragAudioSource.Clip = clip;
            dragAudioSource.Volume = volume;
            dragAudioSource.Play();
        }

        public static void StopDragSound()
        {
            if (dragAudioSource.IsLive() && dragAudioSource!.IsPlaying) dragAudioSource.Stop();
        }

        private void PlaySound(AudioClip? clip, AudioSource? audioOut)
        {
            if (clip == null || audioOut == null) return;
            // Effects play as one-shots and may overlap, while music replaces the clip on its
            // single source.
            if (audioOut != musicAudio)
            {
                audioOut.PlayOneShot(clip, SoundVolume);
                return;
            }
            musicAudio.Clip = clip;
            musicAudio.Play();
        }

        private void PlaySound(AudioClip? clip, AudioSource? audioOut, float volume)
        {
            if (clip == null || audioOut == null) return;
            if (audioOut != musicAudio)
            {
                // The two volumes multiply: SoundVolume 0.5 with volume 0.6 plays at 0.3.
                audioOut.PlayOneShot(clip, SoundVolume * volume);
                return;
            }
            musicAudio.Clip = clip;
            musicAudio.Play();
            // For music the volume is absolute and stays as the new MusicVolume; PlayGameMusic
            // passes the current one, so nothing changes there.
            musicAudio.Volume = volume;
        }
    }
}
