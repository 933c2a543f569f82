/*
 * Checks the static Audio service: registered items, the voices they start, and pausing, volume
 * and stopping by category. The constructor gives each test the same four items, no device
 * backend, and a Recorder that captures trace events. Tests then play items, step frames and
 * compare the counts of playing voices. Lengths are chosen against 60 frames to the second: Slice
 * lasts 15 frames and Click 6. Audio, Trace and Time are shared static state, so a test that
 * changes them has to put them back.
 */
using Bladewalk.Engine.Raylib;

namespace Bladewalk.Engine.Tests.Audio;

using Audio = Bladewalk.Engine.Audio;

public sealed class AudioTests : GameTest
{
    private sealed class Recorder : Trace.IWriter
    {
        public readonly List<(string Ev, Dictionary<string, object?> Fields)> Events = new();
        /// <summary>
        /// The fields arrive in a span, which cannot be stored in a list, so they are copied into a
        /// dictionary before the call returns. If a key comes twice, the last value stays.
        /// </summary>
        public void Write(string ev, ReadOnlySpan<(string Key, object? Value)> fields)
        {
            var d = new Dictionary<string, object?>();
            foreach (var (k, v) in fields) d[k] = v;
            Events.Add((ev, d));
        }
    }

    private readonly Recorder m_Trace = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so this setup runs before each of them. BGM is
    /// the only item that loops; Jingle ends after 2 s.
    /// </summary>
    public AudioTests()
    {
        Trace.Writer = m_Trace;
        Audio.UseBackend(null);
        Audio.Register("Slice", Audio.Sound, Tone(0.25f));
        Audio.Register("Click", Audio.Sound, Tone(0.1f));
        Audio.Register("BGM", Audio.Music, Tone(1f), loop: true);
        Audio.Register("Jingle", Audio.Music, Tone(2f));
    }

    public override void Dispose()
    {
        // The writer is static and would keep collecting events for this instance after the test.
        // It is removed before the base class tears down, so nothing from the teardown is
        // recorded.
        Trace.Writer = null;
        base.Dispose();
    }

    private static AudioClip Tone(float seconds) => AudioClip.Synthesize("tone", new SynthTone { Seconds = seconds, Frequency = 440 });

    [Fact]
    public void A_sound_starts_with_a_trace_event_is_counted_while_it_plays_and_ends_after_its_length()
    {
        Audio.Play("Slice", volume: 1f);
        Audio.Play("Slice", volume: 0.5f);
        Assert.Equal(2, Audio.PlayingCount("Slice"));
        Assert.Equal(new[] { ("sound", "Slice", 1f), ("sound", "Slice", 0.5f) },
            m_Trace.Events.Where(e => e.Ev == "sound").Select(e => (e.Ev, (string)e.Fields["id"]!, (float)e.Fields["volume"]!)));

        // 12 frames are 0.2 s, short of Slice's 0.25 s.
        Frames(12);
        Assert.Equal(2, Audio.PlayingCount("Slice"));
        // Sounds run in real time: slow motion does not stretch them.
        Time.TimeScale = 0.25f;
        // Makes 16 frames, or 0.267 s, in real time, so both voices are over. Had the time scale
        // counted, these four frames would add only one frame's worth and the sounds would still
        // be playing.
        Frames(4);
        Assert.Equal(0, Audio.PlayingCount("Slice"));
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Music_loops_and_a_new_music_item_replaces_the_old()
    {
        Audio.Play("BGM");
        // 150 frames are 2.5 s, so the one-second clip has wrapped twice; its position has to stay
        // within the clip and not go on growing.
        Frames(150);
        Assert.Equal(1, Audio.PlayingCount("BGM"));
        Assert.InRange(Audio.Voices[0].Position, 0f, 1f);
        Assert.Contains(m_Trace.Events, e => e.Ev == "music" && (string)e.Fields["id"]! == "BGM");

        Audio.Play("Jingle");
        Assert.Equal(0, Audio.PlayingCount("BGM"));
        Assert.Equal(1, Audio.PlayingCount("Jingle"));
        // Click belongs to the other category, so it shows that stopping music leaves sounds
        // alone.
        Audio.Play("Click");
        Audio.StopCategory(Audio.Music);
        Assert.Equal(0, Audio.PlayingCount("Jingle"));
        Assert.Equal(1, Audio.PlayingCount("Click"));
    }

    [Fact]
    public void Pausing_a_category_freezes_its_voices_and_new_ones_start_paused()
    {
        var bgm = Audio.Play("BGM")!;
        var click = Audio.Play("Click")!;
        // Stops halfway through Click's 6 frames, so it is paused with time still to run.
        Frames(3);
        Audio.Pause(Audio.Sound);
        float at = click.Position;
        Frames(30);
        // Compared without a tolerance: a paused voice may not move at all, though 30 frames would
        // have finished it five times over.
        Assert.Equal(at, click.Position);
        Assert.True(click.IsPaused && !bgm.IsPaused);
        // Started while its category is paused, so it must take over that state; otherwise it
        // would play through the pause.
        var late = Audio.Play("Slice")!;
        Assert.True(late.IsPaused);
        Audio.Resume(Audio.Sound);
        // Half a second covers both what is left of Click and the whole of Slice, which only
        // starts to run now.
        Frames(30);
        Assert.Equal(0, Audio.PlayingCount("Click"));
        Assert.Equal(0, Audio.PlayingCount("Slice"));

        Audio.PauseAll();
        Assert.True(bgm.IsPaused);
        Audio.ResumeAll();
        Assert.False(bgm.IsPaused);
    }

    [Fact]
    public void Volumes_multiply_per_category_and_stay_in_range()
    {
        // The voice's own volume and its category's are multiplied: 0.5 × 0.5 = 0.25. The change
        // reaches a voice that is already playing.
        var v = Audio.Play("Click", volume: 0.5f)!;
        Audio.SetVolume(Audio.Sound, 0.5f);
        Assert.Equal(0.25f, v.EffectiveVolume, 4);
        // Values above 1 are held at 1, and NaN, which fails every comparison in a plain range
        // check, must not get through. Music keeps its own volume throughout.
        Audio.SetVolume(Audio.Sound, 7f);
        Assert.Equal(1f, Audio.GetVolume(Audio.Sound));
        Audio.SetVolume(Audio.Sound, float.NaN);
        Assert.Equal(1f, Audio.GetVolume(Audio.Sound));
        Assert.Equal(1f, Audio.GetVolume(Audio.Music));
    }

    [Fact]
    public void A_sound_belonging_to_an_object_stops_when_the_object_is_destroyed()
    {
        var pool = new GameObject("AudioContainer");
        var other = new GameObject("Enemy");
        Audio.Play("BGM", pool);
        Audio.Play("Slice", other);
        EngineObject.Destroy(other);
        // One frame is far less than Slice's 15, so the voice can only have stopped because its
        // owner was destroyed.
        Frames(1);
        Assert.Equal(0, Audio.PlayingCount("Slice"));
        Assert.Equal(1, Audio.PlayingCount("BGM"));
    }

    [Fact]
    public void Unknown_ids_play_nothing_and_warn_once()
    {
        int before = Warnings.Count;
        Assert.Null(Audio.Play("Nope"));
        Assert.Null(Audio.Play("Nope"));
        Assert.Null(Audio.Play(""));
        // A single warning covers both calls for the same id, so a sound asked for again and again
        // cannot flood the log.
        Assert.Single(Warnings.Skip(before), w => w.Contains("Nope"));
        Assert.DoesNotContain(m_Trace.Events, e => e.Ev == "sound");
    }

    [Fact]
    public void A_bank_registers_its_items_and_wave_files_load_by_path()
    {
        using (var res = new TempResources())
        {
            var clip = AudioClip.Synthesize("Hit", new SynthTone { Wave = Waveform.Noise, Seconds = 0.5f, Volume = 0.8f });
            res.Write("Audio/Hit.wav", clip.ToWav());
            res.Write("Audio/Bad.wav", "not a wave"u8.ToArray());

            var go = new GameObject("AudioContainer");
            // The bank is added while its object is inactive, so Items is filled before activation
            // registers them.
            go.SetActive(false);
            go.AddComponent<AudioBank>().Items =
            [
                new AudioItem { Id = "Hit", Clip = "Audio/Hit" },
                new AudioItem { Id = "Beep", Synth = new SynthTone { Seconds = 0.1f } },
                new AudioItem { Id = "Bad", Clip = "Audio/Bad" },
            ];
            go.SetActive(true);

            var hit = Audio.Play("Hit")!;
            Assert.Equal(0.5f, hit.Clip!.Length, 3);
            // Compares one sample in 997, to three decimals, which is enough to show that the
            // noise survived being written to a wave file and read back.
            for (int i = 0; i < clip.Samples.Length; i += 997)
                Assert.Equal(clip.Samples[i], hit.Clip.Samples[i], 3);
            Assert.Equal(0.1f, Audio.Play("Beep")!.Clip!.Length, 3);
            // A broken file is a warning and a silent item, not a crash; its voice ends at once.
            var bad = Audio.Play("Bad")!;
            Assert.Null(bad.Clip);
            Frames(1);
            Assert.Equal(0, Audio.PlayingCount("Bad"));
        }
    }

    [Fact]
    public void The_device_backend_without_a_sound_card_falls_back_to_silence_and_keeps_time()
    {
        int before = Warnings.Count;
        var backend = RaylibAudio.Open();
        Audio.UseBackend(backend);
        try
        {
            // Said once per run: by this open, or by an earlier one in the same process.
            if (backend.IsSilent)
                Assert.True(RaylibAudio.DeviceMissing && (Warnings.Skip(before).Count(w => w.Contains("audio device", StringComparison.OrdinalIgnoreCase)) <= 1));
            // Skips the first new warning, which may be the one about the device; any later one
            // that mentions it fails.
            Assert.DoesNotContain(Warnings.Skip(before + 1), w => w.Contains("audio device", StringComparison.OrdinalIgnoreCase));
            var v = Audio.Play("Slice")!;
            Audio.Pause(Audio.Sound);
            Audio.Resume(Audio.Sound);
            Audio.SetVolume(Audio.Sound, 0.3f);
            Audio.Play("BGM");
            // 20 frames outlast Slice's 15 but not the looping BGM, so voices must end on time
            // whether or not a device is there. Pausing and resuming with no frame between costs
            // no time.
            Frames(20);
            Assert.False(v.IsPlaying);
            Assert.Equal(1, Audio.PlayingCount("BGM"));
        }
        finally { Audio.UseBackend(null); }
    }
}
