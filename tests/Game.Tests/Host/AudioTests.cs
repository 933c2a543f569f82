/*
 * Checks that calls on AudioManager show up in the engine's Audio state: items, voices, volumes
 * and pauses. One test inspects the generated samples themselves; the other plays by name,
 * destroys the scene's objects and finds the same manager, container and music still there.
 */
using Bladewalk.Engine;

namespace Bladewalk.Game.Tests.Host;

/// <summary>The audio facade over the engine's audio, with the container's made-in-code sounds.</summary>
public sealed class AudioTests : GameTest
{
    [Fact]
    public void Every_sound_and_the_music_exist_as_items_with_a_short_clean_sound_and_the_music_loops()
    {
        // Read only for its effect: the manager has to exist before Audio.Find is asked for its
        // items.
        _ = AudioManager.Instance;
        foreach (var id in Enum.GetNames<SoundName>().Append("BGM"))
        {
            var item = Audio.Find(id);
            Assert.NotNull(item);
            var clip = item!.GetClip()!;
            Assert.InRange(clip.Length, 0.03f, id == "BGM" ? 60f : 1.5f);
            Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
            // The range check alone would pass for silence, so the loudest sample must also exceed
            // 0.05.
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.05f, $"{id} is all but silent");
            Assert.Equal(id == "BGM" ? Audio.Music : Audio.Sound, item.Category);
            Assert.Equal(id == "BGM", item.Loop);
        }
        // Made the same on every run.
        Assert.Equal(SoundSynth.Make("Slice")!.Samples, SoundSynth.Make("Slice")!.Samples);
    }

    [Fact]
    public void Sounds_play_by_name_on_the_container_that_survives_scene_loads()
    {
        ExpectError("\"Nope\" is not a sound");
        var audio = AudioManager.Instance;
        // An empty name starts no voice, so the Single below sees just Win.
        audio.PlaySoundByName("");
        Assert.Empty(Audio.Voices);

        audio.PlaySoundByName("Win");
        var voice = Assert.Single(Audio.Voices);
        Assert.Equal(("Win", 1.0f), (voice.Id, voice.Volume));
        Assert.Same(AudioManager.AudioPool, voice.AttachedTo);
        Assert.Equal("AudioContainer", AudioManager.AudioPool!.Name);

        audio.PlaySound(SoundName.Click, isPlayer: false);
        Assert.Equal(0.5f, Audio.Voices[^1].Volume);
        audio.PlaySoundByName("Nope");
        Assert.Contains(Errors, e => e.Contains("\"Nope\" is not a sound"));

        audio.PlayMusic(MusicName.BGM);
        Assert.Equal(1, audio.GetPlayingAudioNumber("BGM"));
        // Kept so that Same can tell the surviving container from a new one with the same name.
        var container = AudioManager.AudioPool;
        Runtime.DestroySceneObjects();
        Frames(2);
        Assert.Same(audio, AudioManager.Instance);
        Assert.Same(container, AudioManager.AudioPool);
        Assert.Equal(1, audio.GetPlayingAudioNumber("BGM"));

        audio.MusicVolume = 0.25f;
        Assert.Equal(0.25f, Audio.GetVolume(Audio.Music));
        audio.PauseMusic();
        Assert.True(Audio.IsPaused(Audio.Music));
        audio.StopAll();
        Assert.Equal(0, audio.GetPlayingAudioNumber("BGM"));
    }
}
