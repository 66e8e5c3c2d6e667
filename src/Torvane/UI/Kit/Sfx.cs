using System.Runtime.CompilerServices;
using Torvane.Engine;
using Torvane.Engine.Audio;
using Torvane.Meta;

namespace Torvane.UI;

/// <summary>
/// Every sound effect and the music, synthesised once at launch, played through a fixed pool of 8 voices; the
/// player's sound, music and vibration switches apply. A clip file "Audio/NAME" in the package replaces a recipe.
/// Main thread.
/// </summary>
public static class Sfx
{
    public const int Rate = 44100;
    public const int VoiceCount = 8;

    public const string Click = "click";
    public const string Tap = "tap";
    public const string Shoot = "shoot";
    public const string Merge = "merge";
    public const string Coin = "coin";
    public const string Pop = "pop";
    public const string Push = "push";
    public const string Deny = "deny";
    public const string Over = "over";
    public const string LevelUp = "levelup";
    public const string NewMax = "newmax";
    public const string Crazy = "crazy";
    public const string Heartbeat = "heartbeat";
    public const string Slam = "slam";
    public const string Crack = "crack";
    public const string Thaw = "thaw";
    public const string Win = "win";
    public const string Star = "star";
    public const string Whoosh = "whoosh";
    public const string Music = "music";

    static readonly Dictionary<string, AudioClip> clips = new();
    static AudioSource[]? voices;
    static AudioSource? music;
    static int nextVoice;

    internal static int NextVoice => nextVoice;
    internal static IReadOnlyList<AudioSource>? Voices => voices;
    internal static AudioSource? MusicSource => music;

    /// <summary>Adds the voices and the music player to <paramref name="host"/> and synthesises every sound; once.</summary>
    public static void Init(Node host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (voices != null) return;
        var v = new AudioSource[VoiceCount];
        for (int i = 0; i < v.Length; i++) v[i] = host.AddComponent<AudioSource>();
        music = host.AddComponent<AudioSource>();
        music.Loop = true;
        music.Volume = MusicLevel;
        voices = v;
        RegisterAll();
        ApplySettings();
    }

    /// <summary>The sound table, in order: each name with the recipe that synthesises it.</summary>
    static readonly (string Name, Func<float[]> Recipe)[] Table =
    [
        (Click, () => Tone(0.06f, 620, 520, 0.5f, 0)),
        (Tap, () => Tone(0.08f, 520, 700, 0.5f, 0)),
        (Shoot, () => Tone(0.12f, 300, 760, 0.45f, 0)),
        (Merge, () => Bell(0.32f, 523.25f, 0.6f)),
        (Coin, () => Bell(0.28f, 1318.5f, 0.45f)),
        (Pop, () => Tone(0.1f, 420, 180, 0.5f, 0.2f)),
        (Push, () => Tone(0.3f, 150, 70, 0.7f, 0.25f)),
        (Deny, () => Tone(0.16f, 190, 150, 0.5f, 0.1f)),
        (Over, () => Sequence([392.0f, 329.6f, 261.6f, 196.0f], 0.2f, 0.5f)),
        (LevelUp, () => Sequence([523.25f, 659.25f, 783.99f, 1046.5f], 0.11f, 0.5f)),
        (NewMax, () => Sequence([659.25f, 880.0f, 1318.5f], 0.1f, 0.5f)),
        (Crazy, () => Sequence([523.25f, 659.25f, 783.99f, 1046.5f, 1318.5f, 1568.0f], 0.06f, 0.45f)),
        (Heartbeat, Heart),
        (Slam, () => Tone(0.4f, 110, 40, 0.9f, 0.45f)),
        (Crack, () => Tone(0.12f, 900, 300, 0.4f, 0.65f)),
        (Thaw, () => Sequence([1760.0f, 2093.0f, 2637.0f], 0.04f, 0.3f)),
        (Win, () => Sequence([523.25f, 659.25f, 783.99f, 1046.5f, 783.99f, 1046.5f, 1318.5f], 0.1f, 0.5f)),
        (Star, () => Bell(0.35f, 1567.98f, 0.5f)),
        (Whoosh, () => Tone(0.25f, 200, 900, 0.25f, 0.8f)),
        (Music, Loop),
    ];

    // A few threads at most: the sound device's mixer thread is already running and must not be crowded out (with
    // the whole table side by side, the recorded mix of a Debug build fell out of step with the game's clock).
    static readonly ParallelOptions Spread = new() { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) };

    /// <summary>Synthesises and registers the whole sound table, in order (the music, most of the work, spreads its pitches over a few threads).</summary>
    internal static void RegisterAll()
    {
        unitBells = new Dictionary<float, double[]>();
        try
        {
            foreach (var (name, recipe) in Table) Add(name, recipe());
        }
        finally
        {
            unitBells = null;
        }
    }

    static SaveData? Settings => SaveManager.Data;

    /// <summary>The music's volume at full: it sits under the effects.</summary>
    public const float MusicLevel = 0.22f;

    /// <summary>A volume setting of the record (0 to 100; none is full) as a factor.</summary>
    static float Factor(int? volume) => Math.Clamp(volume ?? SaveData.MaxVolume, 0, SaveData.MaxVolume) / (float)SaveData.MaxVolume;

    /// <summary>
    /// Plays a registered sound on the next voice (the ninth at once cuts off the oldest), at <paramref name="volume"/>
    /// scaled by the player's effects volume; silent before Init or with sound off.
    /// </summary>
    public static void Play(string name, float pitch = 1, float volume = 1)
    {
        if (voices == null || !(Settings?.soundOn ?? true)) return;
        if (name == null || !clips.TryGetValue(name, out AudioClip? clip)) return;
        AudioSource voice = voices[nextVoice];
        nextVoice = (nextVoice + 1) % voices.Length;
        voice.Pitch = pitch;
        voice.Volume = volume * Factor(Settings?.soundVolume);
        voice.Clip = clip;
        voice.Play();
    }

    /// <summary>
    /// Brings the music to the player's music volume; starts it from the beginning when it is switched on and silent,
    /// stops it when switched off.
    /// </summary>
    public static void ApplySettings()
    {
        if (music == null) return;
        music.Volume = MusicLevel * Factor(Settings?.musicVolume);
        bool on = Settings?.musicOn ?? true;
        if (on && !music.IsPlaying)
        {
            music.Clip = Clip(Music);
            music.Play();
        }
        else if (!on && music.IsPlaying)
        {
            music.Stop();
        }
    }

    /// <summary>The music's playback speed (the blast screen speeds it up in danger and crazy mode).</summary>
    public static void SetMusicTempo(float pitch)
    {
        if (music != null) music.Pitch = pitch;
    }

    static readonly int[] MajorScale = [0, 2, 4, 5, 7, 9, 11];

    /// <summary>The pitch factor of the <paramref name="step"/>-th note of a major scale, at most two octaves up.</summary>
    public static float ScalePitch(int step)
    {
        if (step < 0) step = 0;
        int semitones = Math.Min(MajorScale[step % 7] + 12 * (step / 7), 24);
        return MathF.Pow(2f, semitones / 12f);
    }

    /// <summary>The device's short vibration, when the player allows it.</summary>
    public static void Vibrate()
    {
        if (Settings?.vibrateOn ?? true) Haptics.Vibrate();
    }

    public static AudioClip? Clip(string name) => name != null && clips.TryGetValue(name, out AudioClip? c) ? c : null;

    /// <summary>Registers a sound under <paramref name="name"/>: the packaged "Audio/NAME" when there is one, else the samples.</summary>
    public static void Add(string name, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        clips[name] = Resources.LoadClip("Audio/" + name) ?? AudioClip.Create(name, samples, Rate);
    }

    // ---- generators: float samples at 44100 Hz ----

    static int Samples(float seconds) => Math.Max(0, (int)(seconds * Rate));

    /// <summary>A sine sweep from <paramref name="fromHz"/> to <paramref name="toHz"/> mixed with a share of noise; 4 ms attack, exponential decay.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Tone(float seconds, float fromHz, float toHz, float gain, float noise)
    {
        int n = Samples(seconds);
        var s = new float[n];
        // Seeded afresh on every call, so a recipe's noise is the same on every run.
        var random = new Random(7);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double r = random.NextDouble();
            double t = (double)i / n;
            double f = fromHz + (toHz - fromHz) * Math.Clamp(t, 0, 1);
            phase += f * 2 * Math.PI / Rate;
            double env = Math.Min(i / 176.4, 1) * Math.Exp(-4 * t);
            s[i] = (float)(env * ((1 - noise) * Math.Sin(phase) + (2 * r - 1) * noise) * gain);
        }
        return s;
    }

    /// <summary>A struck bell: three partials (the third slightly detuned), 3 ms attack, fast decay.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Bell(float seconds, float hz, float gain)
    {
        int n = Samples(seconds);
        var s = new float[n];
        double[] unit = UnitBell(hz, n);
        for (int i = 0; i < n; i++) s[i] = (float)(unit[i] * gain);
        return s;
    }

    // While the table is synthesised, each pitch's bell before its gain is kept: the sequences strike the same
    // pitches again (half the bells' samples, the larger part of the table's time on the start-up's path). A sample
    // is the same to the bit, the same operations in the same order.
    static Dictionary<float, double[]>? unitBells;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static double[] UnitBell(float hz, int n)
    {
        double[]? known = null;
        if (unitBells != null && unitBells.TryGetValue(hz, out known) && known.Length >= n) return known;
        var u = new double[n];
        int from = known?.Length ?? 0;
        known?.CopyTo(u, 0);
        double w = 2 * Math.PI * hz;
        for (int i = from; i < n; i++)
        {
            double t = (double)i / Rate;
            double partials = Math.Sin(w * t) + 0.45 * Math.Sin(2 * w * t) + 0.2 * Math.Sin(3.01 * w * t);
            u[i] = Math.Min(i / 132.3, 1) * Math.Exp(-9 * t) * partials / 1.65;
        }
        if (unitBells != null) unitBells[hz] = u;
        return u;
    }

    /// <summary>An arpeggio of bells, one every <paramref name="noteSeconds"/>, each ringing 0.35 s past the next onset.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Sequence(float[] notes, float noteSeconds, float gain)
    {
        ArgumentNullException.ThrowIfNull(notes);
        int step = Samples(noteSeconds);
        var s = new float[step * notes.Length + 15435];
        for (int k = 0; k < notes.Length; k++)
        {
            float[] bell = Bell(noteSeconds + 0.35f, notes[k], gain);
            int start = k * step;
            int count = Math.Min(bell.Length, s.Length - start);
            for (int i = 0; i < count; i++) s[start + i] += bell[i];
        }
        return s;
    }

    /// <summary>Two low thumps, 0.22 s apart, each falling from 70 to 45 Hz.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Heart()
    {
        var s = new float[26460];
        foreach (int start in (ReadOnlySpan<int>)[0, 9702])
            for (int j = 0; j < 7938; j++)
            {
                double t = (double)j / Rate;
                double f = 70 - 25 * Math.Min(t / 0.18, 1);
                s[start + j] += (float)(Math.Exp(-18 * t) * Math.Sin(2 * Math.PI * f * t) * 0.9);
            }
        return s;
    }

    static readonly float[][] Chords =
    [
        [261.63f, 329.63f, 392.0f, 523.25f],
        [220.0f, 261.63f, 329.63f, 440.0f],
        [174.61f, 220.0f, 261.63f, 349.23f],
        [196.0f, 246.94f, 293.66f, 392.0f],
    ];

    static readonly int[] Pattern = [0, 1, 2, 3, 2, 1, 2, 1];

    // The chords' distinct pitches, and where each chord's notes sit among them.
    static readonly float[] Pitches = [261.63f, 329.63f, 392.0f, 523.25f, 220.0f, 440.0f, 174.61f, 349.23f, 196.0f, 246.94f, 293.66f];
    static readonly int[][] PitchIndex = [[0, 1, 2, 3], [4, 0, 1, 5], [6, 4, 0, 7], [8, 9, 10, 2]];

    /// <summary>The music: four bars of arpeggiated chords, 9.6 s; the last notes' tails wrap to the start so it loops without a seam.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Loop()
    {
        const int bar = 105840, stepLen = 13230, noteLen = 48510, total = bar * 4;
        var s = new float[total];
        // Every note shares one envelope, and a chord's notes recur in other bars: each pitch is synthesised once,
        // the pitches side by side.
        var envelope = new double[noteLen];
        for (int k = 0; k < noteLen; k++) envelope[k] = Math.Min(k / 882.0, 1) * Math.Exp(-3.2 * ((double)k / Rate));
        float[] pitches = Pitches;
        var synthesised = new float[pitches.Length][];
        Parallel.For(0, pitches.Length, Spread, p =>
        {
            double f = pitches[p];
            var note = new float[noteLen];
            for (int k = 0; k < noteLen; k++)
            {
                double t = (double)k / Rate;
                note[k] = (float)(envelope[k] * (Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(2 * Math.PI * 2 * f * t)) * 0.22);
            }
            synthesised[p] = note;
        });
        for (int b = 0; b < 4; b++)
        {
            for (int j = 0; j < 8; j++)
            {
                float[] note = synthesised[PitchIndex[b][Pattern[j]]];
                int start = b * bar + j * stepLen;
                // The last notes' tails wrap to the start: two plain runs instead of a remainder per sample.
                int first = Math.Min(noteLen, total - start);
                Add(s.AsSpan(start, first), note.AsSpan(0, first));
                Add(s.AsSpan(0, noteLen - first), note.AsSpan(first));
            }
        }
        return s;
    }

    /// <summary>Adds <paramref name="from"/> into <paramref name="into"/>, element by element (each float sum is the same as one at a time).</summary>
    static void Add(Span<float> into, ReadOnlySpan<float> from)
    {
        int i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            int w = System.Numerics.Vector<float>.Count;
            for (; i <= into.Length - w; i += w)
                (new System.Numerics.Vector<float>(into[i..]) + new System.Numerics.Vector<float>(from[i..])).CopyTo(into[i..]);
        }
        for (; i < into.Length; i++) into[i] += from[i];
    }

    /// <summary>Forgets voices, music and clips (the engine world they lived in is gone).</summary>
    internal static void ResetForTests()
    {
        clips.Clear();
        voices = null;
        music = null;
        nextVoice = 0;
    }
}
