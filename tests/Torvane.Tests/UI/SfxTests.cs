/*
 * Checks the sound effects and music of Sfx at two levels: the sample arrays its recipes return,
 * and the plays that reach the audio backend. The recipe tests call Tone, Bell, Sequence, Heart
 * and Loop directly and need no set-up. The playback tests first call Init, which puts the audio
 * sources on a host node, then change Save's switches or volumes and read what the recorder
 * logged. Sfx and the backend are static, so the constructor installs a new recorder before a test
 * body runs, and some tests rely on Sfx not being initialised yet.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Torvane.Engine;
using Torvane.Engine.Audio;
using Torvane.UI;

namespace Torvane.Tests.UI;

public sealed class SfxTests : KitTest
{
    readonly AudioRecorder _audio = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts with an empty recorder.
    /// The backend has to be in place before Init, because starting the music already opens a voice
    /// on it.
    /// </summary>
    public SfxTests() => AudioSystem.Backend = _audio;

    /// <summary>
    /// Hands back the host so that a test can count the sources on it or pass the same node to Init
    /// again.
    /// </summary>
    Node Init()
    {
        var host = new Node("[App]");
        Sfx.Init(host);
        return host;
    }

    [Theory]
    [InlineData(0.06f, 2646)]
    [InlineData(0.1f, 4410)]
    [InlineData(0.25f, 11025)]
    [InlineData(0.4f, 17640)]
    [InlineData(0.12f, 5292)]
    [InlineData(0f, 0)]
    public void Tone_has_the_truncated_sample_count_and_the_same_samples_every_time(float seconds, int count)
    {
        // The count is seconds × 44100, cut to an integer. 0.06f is slightly below 0.06, so the
        // product is 2646 only when rounded to float; multiplied as double it is about 2645.9999
        // and would be cut to 2645.
        float[] a = Sfx.Tone(seconds, 900, 300, 0.4f, 0.65f);
        Assert.Equal(count, a.Length);
        // The noise share of 0.65 must repeat as well, so the noise cannot come from a randomly
        // seeded source.
        Assert.Equal(a, Sfx.Tone(seconds, 900, 300, 0.4f, 0.65f));
        Assert.Equal(Sfx.Tone(seconds, 620, 520, 0.5f, 0), Sfx.Tone(seconds, 620, 520, 0.5f, 0));
    }

    [Fact]
    public void Tone_envelope_and_noise_follow_the_recipe()
    {
        float[] pure = Sfx.Tone(0.1f, 440, 440, 1f, 0);
        // The attack ramp is 0 at sample 0, which lets a sound start without a jump.
        Assert.Equal(0f, pure[0]);
        // Sample 100: attack 100/176.4, decay e^(-4 × 100/4410), phase advanced 101 times.
        double expected = 100 / 176.4 * Math.Exp(-4.0 * 100 / 4410) * Math.Sin(101 * 440 * 2 * Math.PI / 44100);
        // 176.4 samples are 4 ms at 44100 Hz, so sample 100 is still inside the attack. Five
        // decimals leave room for float rounding against the double formula.
        Assert.Equal(expected, pure[100], 5);
        Assert.All(pure, s => Assert.InRange(s, -1f, 1f));
        Assert.NotEqual(pure, Sfx.Tone(0.1f, 440, 440, 1f, 0.5f));
    }

    [Fact]
    public void Bells_sequences_heartbeat_and_music_have_their_lengths()
    {
        Assert.Equal(14112, Sfx.Bell(0.32f, 523.25f, 0.6f).Length);
        // Length is notes × gap + 0.35 s: 3 × 4410 + 15435 = 28665.
        Assert.Equal(28665, Sfx.Sequence([659.25f, 880f, 1318.5f], 0.1f, 0.5f).Length);

        float[] heart = Sfx.Heart();
        Assert.Equal(26460, heart.Length);
        // The second beat starts at sample 9702 (0.22 s) and lasts 7938 (0.18 s), so from 17640 to
        // the end at 26460 there must be exact silence.
        Assert.All(heart[(9702 + 7938)..], s => Assert.Equal(0f, s));
        Assert.NotEqual(0f, heart[9702 + 100]);

        float[] loop = Sfx.Loop();
        // 9.6 s at 44100 Hz. A changed length would shift the point where the loop joins itself.
        Assert.Equal(423360, loop.Length);
        // Nothing starts at sample 0 with any loudness (every attack starts at 0): what is there wrapped from bar 3.
        Assert.NotEqual(0f, loop[0]);
    }

    [Fact]
    public void Sequence_mixes_overlapping_bells_at_each_onset()
    {
        float[] seq = Sfx.Sequence([440f, 660f], 0.1f, 0.5f);
        float[] first = Sfx.Bell(0.45f, 440f, 0.5f), second = Sfx.Bell(0.45f, 660f, 0.5f);
        // The second bell starts at sample 4410, so sample 10 holds the first bell alone and must
        // match exactly, with no rescaling of the mix.
        Assert.Equal(first[10], seq[10]);
        // Sample 4460 is sample 4460 of the first bell plus sample 50 of the second.
        Assert.Equal(first[4410 + 50] + second[50], seq[4410 + 50], 6);
        Assert.Equal(2 * 4410 + 15435, seq.Length);
    }

    [Theory]
    [InlineData(-3, 1f)]
    [InlineData(0, 1f)]
    [InlineData(1, 1.122462f)]
    [InlineData(2, 1.259921f)]
    [InlineData(7, 2f)]
    [InlineData(13, 3.775497f)]
    [InlineData(14, 4f)]
    [InlineData(20, 4f)]
    public void ScalePitch_walks_a_major_scale_up_to_two_octaves(int step, float pitch)
    {
        // Seven steps make an octave, and a step's pitch is 2^(semitones / 12): step 2 is 4
        // semitones, 1.259921, and step 13 is 23 semitones, 3.775497. Steps below 0 clamp to 1 and
        // steps above 14 to 4.
        Assert.Equal(pitch, Sfx.ScalePitch(step), 5);
    }

    [Fact]
    public void Init_adds_eight_voices_and_a_looping_quiet_music_player_once_and_registers_every_sound()
    {
        Node host = Init();
        Assert.Equal(9, host.Components.Count(c => c is AudioSource));
        // A second Init on the same host must add nothing: the count stays at eight voices plus
        // the music player.
        Sfx.Init(host);
        Assert.Equal(9, host.Components.Count(c => c is AudioSource));
        Assert.True(Sfx.MusicSource!.Loop);
        Assert.Equal(0.22f, Sfx.MusicSource.Volume);
        string[] names =
        [
            Sfx.Click, Sfx.Tap, Sfx.Shoot, Sfx.Merge, Sfx.Coin, Sfx.Pop, Sfx.Push, Sfx.Deny, Sfx.Over, Sfx.LevelUp,
            Sfx.NewMax, Sfx.Crazy, Sfx.Heartbeat, Sfx.Slam, Sfx.Crack, Sfx.Thaw, Sfx.Win, Sfx.Star, Sfx.Whoosh, Sfx.Music,
        ];
        Assert.All(names, n => Assert.Equal(44100, Sfx.Clip(n)!.SampleRate));
        Assert.Equal(2646, Sfx.Clip("click")!.Samples.Length);
        // Four gaps of 0.2 s (8820 samples) plus the 0.35 s tail.
        Assert.Equal(4 * 8820 + 15435, Sfx.Clip("over")!.Samples.Length);
        Assert.Null(Sfx.Clip("nope"));
        // Music is on in a fresh record: it started.
        Assert.True(Sfx.MusicSource.IsPlaying);
    }

    [Fact]
    public void Play_is_silent_before_Init_with_sound_off_and_for_unknown_names()
    {
        Sfx.Play(Sfx.Merge);
        // NextVoice moves on only when a sound is really played, so it shows that a call was
        // dropped.
        Assert.Equal(0, Sfx.NextVoice);
        Init();
        Save.soundOn = false;
        Sfx.Play(Sfx.Merge);
        Assert.Equal(0, Sfx.NextVoice);
        Save.soundOn = true;
        Sfx.Play("never-registered");
        Assert.Equal(0, Sfx.NextVoice);
        Assert.All(Sfx.Voices!, v => Assert.False(v.IsPlaying));
    }

    [Fact]
    public void Nine_plays_rotate_through_the_eight_voices_and_cut_off_the_oldest()
    {
        Init();
        // Eight plays use voices 0 to 7 and bring the index back to 0; the ninth then takes voice
        // 0 again, although its sound may still be running.
        for (int i = 0; i < 8; i++) Sfx.Play(Sfx.Pop, 1 + i * 0.1f, 0.5f);
        Assert.Equal(0, Sfx.NextVoice);
        Sfx.Play(Sfx.Merge, 2f, 1f);
        Assert.Equal(1, Sfx.NextVoice);

        // The first voice the sources opened belongs to voice 0 (music's opened when it started).
        AudioRecorder.Voice first = _audio.Voices.Single(v => v.Plays.Count == 2);
        // A recorded play reads clip, pitch, volume, loop.
        Assert.Equal([("pop", 1f, 0.5f, false), ("merge", 2f, 1f, false)], first.Plays);
        Assert.True(first.Stops >= 1);
        Assert.Same(Sfx.Clip(Sfx.Merge), Sfx.Voices![0].Clip);
        Assert.Same(Sfx.Clip(Sfx.Pop), Sfx.Voices[7].Clip);
    }

    [Fact]
    public void Music_follows_its_switch_without_restarting_while_on()
    {
        Init();
        AudioRecorder.Voice music = _audio.Voices.Single(v => v.Plays.Any(p => p.Clip == "music"));
        Assert.Equal(("music", 1f, 0.22f, true), music.Plays.Single());
        Sfx.ApplySettings();
        // Applying settings while the music is on must not play it again, or any change in the
        // settings would throw the song back to its start.
        Assert.Single(music.Plays);

        Save.musicOn = false;
        Sfx.ApplySettings();
        Assert.False(Sfx.MusicSource!.IsPlaying);

        Save.musicOn = true;
        Sfx.ApplySettings();
        // Switching back on is a second play on the same backend voice.
        Assert.Equal(2, music.Plays.Count);
        Assert.True(Sfx.MusicSource.IsPlaying);

        Sfx.SetMusicTempo(1.15f);
        Assert.Equal(1.15f, music.Pitch);
    }

    [Theory]
    [InlineData(100, 100, 0.8f, 0.22f)]
    [InlineData(50, 25, 0.4f, 0.055f)]
    [InlineData(0, 0, 0f, 0f)]
    public void The_volume_settings_scale_the_effects_and_the_music_without_restarting_it(int sound, int music, float effect, float song)
    {
        Init();
        AudioRecorder.Voice player = _audio.Voices.Single(v => v.Plays.Any(p => p.Clip == "music"));
        (Save.soundVolume, Save.musicVolume) = (sound, music);
        Sfx.ApplySettings();
        Sfx.Play(Sfx.Pop, 1, 0.8f);

        // The setting is a percentage multiplied into the asked volume: 0.8 × 50 % = 0.4. At 0 the
        // sound is still played, with volume 0, so Single finds it in that case too.
        Assert.Equal(effect, _audio.Voices.Single(v => v.Plays.Any(p => p.Clip == "pop")).Plays.Single().Volume, 4);
        // The music scales from its own base: 0.22 × 25 % = 0.055, set on the running voice.
        Assert.Equal(song, player.Volume, 4);
        Assert.Single(player.Plays);
    }

    [Fact]
    public void Settings_and_tempo_before_Init_do_nothing()
    {
        Sfx.ApplySettings();
        Sfx.SetMusicTempo(1.06f);
        Assert.Empty(_audio.Voices);
    }

    [Fact]
    public void Vibrate_honours_the_switch()
    {
        // The counter is static and may already be above zero, so only the difference is checked.
        int before = Haptics.Count;
        Sfx.Vibrate();
        Assert.Equal(before + 1, Haptics.Count);
        Save.vibrateOn = false;
        Sfx.Vibrate();
        Assert.Equal(before + 1, Haptics.Count);
    }

    [Fact]
    public void A_packaged_clip_replaces_the_recipe_of_the_same_name()
    {
        string path = Path.Combine(Assets, "Audio", "click.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written before Init so that the file is there when the clips are registered.
        File.WriteAllBytes(path, Wav16(22050, 300));
        Init();
        AudioClip click = Sfx.Clip(Sfx.Click)!;
        Assert.Equal(300, click.Samples.Length);
        Assert.Equal(22050, click.SampleRate);
        // Only the registered clip is replaced; calling the recipe still synthesises 2646 samples,
        // and Tap, which has no file, keeps its own.
        Assert.Equal(2646, Sfx.Tone(0.06f, 620, 520, 0.5f, 0).Length);
        Assert.Equal(3528, Sfx.Clip(Sfx.Tap)!.Samples.Length);
    }

    // The samples of the landed recipes, hashed: synthesising faster must not change a single one.
    [Theory]
    [InlineData(Sfx.Whoosh, "6607537BDB494D78")]
    [InlineData(Sfx.Win, "0A641F25573C3601")]
    [InlineData(Sfx.Heartbeat, "B22D01B7101CEEF8")]
    [InlineData(Sfx.Music, "B6BE72365E4BCDAF")]
    [InlineData(Sfx.Merge, "FF64010C292D3125")]
    [InlineData(Sfx.Coin, "CF0194081D1829A6")]
    [InlineData(Sfx.Over, "34EE70D851C7904E")]
    [InlineData(Sfx.LevelUp, "97554AB6539726F3")]
    [InlineData(Sfx.NewMax, "20D415ABEC8CAE6A")]
    [InlineData(Sfx.Crazy, "D7CE8CA0C2D69238")]
    [InlineData(Sfx.Thaw, "48CB511D9BAC01D8")]
    [InlineData(Sfx.Star, "EF49EF23940ABEC5")]
    public void The_registered_sounds_keep_their_samples_to_the_bit(string name, string hash)
    {
        Init();
        float[] samples = Sfx.Clip(name)!.Samples;
        // Hashes the raw bytes of the floats and keeps the first 8 bytes as 16 hex digits. Even a
        // change in the last bit of one sample, or 0 turning into -0, fails here.
        Assert.Equal(hash, Convert.ToHexString(SHA256.HashData(MemoryMarshal.AsBytes(samples.AsSpan())))[..16]);
    }

    /// <summary>
    /// Builds a mono 16-bit PCM file of silence: a 44-byte header, then two zero bytes per frame.
    /// With 300 frames the file has 644 bytes, the RIFF size field says 636 (the file less its
    /// first 8 bytes) and the data size 600.
    /// </summary>
    static byte[] Wav16(int rate, int frames)
    {
        var b = new byte[44 + frames * 2];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + frames * 2);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), frames * 2);
        return b;
    }
}
