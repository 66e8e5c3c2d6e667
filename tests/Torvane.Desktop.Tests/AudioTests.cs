using System.Diagnostics;
using System.Globalization;
using KelvraSDK.Sandbox;
using Torvane.Engine;
using Torvane.Engine.Audio;
using Torvane.Engine.Hosting;
using Torvane.Meta;
using Xunit.Abstractions;

namespace Torvane.Desktop.Tests;

/// <summary>
/// Sound through MonoGame: the mapping of pitch, and the game's real mix recorded by OpenAL Soft's wave writer
/// (ALSOFT_CONF) while a player goes through it in a window: music at home, a click, a merge chain of level 1 with
/// its rising merges (heard by their onsets and dominant frequencies), the Music switch and the Sound switch. The
/// window opens in a child process (this assembly run with <see cref="ChildVerb"/>), MonoGame running one game per
/// process; the child also notes when the game asked for each sound, to know where to listen.
/// </summary>
public sealed class AudioTests(ITestOutputHelper output) : IDisposable
{
    public const string ChildVerb = "audio";
    public const string VolumeVerb = "audio-volume";

    readonly string _dir = Directory.CreateTempSubdirectory("torvane-audio-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData(0.5f, -1f)]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(4f, 2f)]
    [InlineData(8f, 2f)]
    [InlineData(0.1f, -1f)]
    public void Speed_factors_map_to_octaves_within_the_playable_range(float pitch, float octaves) =>
        Assert.Equal(octaves, DesktopAudio.Octaves(pitch), 4);

    const string Home = "Canvas/SafeArea/Screens/HomeScreen";
    const string Settings = "Canvas/SafeArea/Modals/Modal_Settings/Panel/Content";

    /// <summary>The player's way through the game: music at home, Music off, a chain in level 1, Sound off, playing on.</summary>
    static readonly string[] Scenario =
    [
        "wait-for " + Home + "/BlastCard/Play 60",
        "wait 2.5",
        "click " + Home + "/TopBar/Settings",
        "wait 0.8",
        "click " + Settings + "/Row_Music/Toggle",
        "wait 1.2",
        "key Escape",
        "wait 0.8",
        "click " + Home + "/BlastCard/Play",
        "wait 0.6",
        "expect Canvas/SafeArea/Screens/BlastScreen/LevelTitle LEVEL 1",
        "wait 1.6",
        // Level 1's board is fixed: a shot into column 1, then one into column 2, whose chain has three merges.
        "press 197 770",
        "release 197 770",
        "wait 1.0",
        "key Right",
        "key Space",
        "wait 1.8",
        "key Escape",
        "wait 0.6",
        "click Canvas/SafeArea/Modals/Modal_Paused/Panel/Content/Home",
        "wait 0.8",
        "click " + Home + "/TopBar/Settings",
        "wait 0.8",
        "click " + Settings + "/Row_Sound/Toggle",
        "wait 0.6",
        "key Escape",
        "wait 0.6",
        "click " + Home + "/BlastCard/Play",
        "wait 2.2",
        "press 197 770",
        "release 197 770",
        "wait 1.2",
        "quit",
    ];

    /// <summary>What the child noted, in seconds of one clock: sounds asked for, stops, switches and the player's actions.</summary>
    sealed record Note(double Time, string Kind, string Name, float Pitch, float Volume);

    /// <summary>The child's run of <paramref name="verb"/> with OpenAL Soft writing the mix to a file: the mix and the child's notes.</summary>
    (Recording Mix, List<Note> Notes) Record(string verb)
    {
        string wav = Path.Combine(_dir, "mix.wav"), conf = Path.Combine(_dir, "alsoft.conf");
        File.WriteAllText(conf, "[general]\ndrivers=wave\n[wave]\nfile=" + wav + "\n");
        (int code, string errors) = ChildProcess.RunVerb(verb, _dir, new Dictionary<string, string> { ["ALSOFT_CONF"] = conf });
        Assert.True(code == 0, "the game failed:\n" + errors);
        List<Note> notes = File.ReadAllLines(Path.Combine(_dir, "notes.tsv")).Select(l => l.Split('\t')).Select(f =>
            new Note(double.Parse(f[0], CultureInfo.InvariantCulture), f[1], f[2], float.Parse(f[3], CultureInfo.InvariantCulture),
                float.Parse(f[4], CultureInfo.InvariantCulture))).ToList();
        return (Recording.Read(wav), notes);
    }

    /// <summary>
    /// The volumes: music at home at full volume, the music volume taken to 50 with the keys and the music switched off
    /// and on (so it starts its loop again, to be heard against the same bars), then the effects volume stepped down
    /// with the keys, each step previewed by a click in silence.
    /// </summary>
    static readonly string[] VolumeScenario =
    [
        "wait-for " + Home + "/BlastCard/Play 60",
        "wait 3",
        "click " + Home + "/TopBar/Settings",
        "wait 0.8",
        // The ring: close, the sound volume, its switch, the music volume; five steps down to 50.
        "key Tab", "key Tab", "key Tab", "key Tab",
        "key Left", "key Left", "key Left", "key Left", "key Left",
        "wait 0.3",
        "key Tab",
        "key Enter",
        "wait 1.2",
        "key Enter",
        "wait 3",
        "key Enter",
        "wait 1.2",
        "key Shift+Tab", "key Shift+Tab", "key Shift+Tab",
        "key Left", "wait 0.4", "key Left", "wait 0.4", "key Left", "wait 0.4", "key Left", "wait 0.4", "key Left", "wait 0.6",
        "quit",
    ];

    [DisplayFact]
    public void The_recorded_mix_follows_the_music_and_effects_volumes_and_the_record_keeps_them()
    {
        (Recording mix, List<Note> notes) = Record(VolumeVerb);
        double start = mix.FirstAbove(1e-4);
        Note first = notes.First(n => n.Kind == "play");
        Assert.Equal("music", first.Name);
        double At(Note n) => n.Time - first.Time + start;

        // The music from the top of its loop, at full volume and at half: the same bars, 6 dB apart.
        Note again = notes.Where(n => n.Kind == "play" && n.Name == "music").Skip(1).First();
        Assert.Equal(0.22f * 0.5f, again.Volume, 3);
        double restart = mix.FirstAbove(1e-4, At(again) - 0.4);
        double full = mix.Db(start + 0.3, start + 2.5), half = mix.Db(restart + 0.3, restart + 2.5);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"music at 100: {full:F2} dB; at 50: {half:F2} dB"));
        Assert.InRange(half - full, -6.02 - 0.5, -6.02 + 0.5);

        // Clicks in silence: the switch's at full volume, then each step of the effects volume at its own.
        Note off = notes.Where(n => n.Kind == "musicOff").Last();
        List<Note> clicks = notes.Where(n => n.Kind == "play" && n.Name == "click" && n.Time >= off.Time - 0.1).ToList();
        Assert.True(clicks.Count >= 6, "only " + clicks.Count + " clicks after the music went off");
        double Loudness(Note n)
        {
            double onset = mix.Onset(At(n), 0.05);
            return mix.Db(onset, onset + 0.05);
        }
        double reference = Loudness(clicks[0]);
        Assert.Equal(1f, clicks[0].Volume, 3);
        string heard = string.Join("; ", clicks.Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.Volume:F1}: {Loudness(c) - reference:F2} dB")));
        output.WriteLine("clicks against the first: " + heard);
        foreach (Note c in clicks.Skip(1))
            Assert.True(Math.Abs(Loudness(c) - reference - 20 * Math.Log10(c.Volume)) < 0.5, "a click off its volume: " + heard);
        Assert.Equal(0.5f, clicks[^1].Volume, 3);

        var record = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, "data", SaveManager.FileName)))!;
        Assert.Equal((50, 50), ((int)record["musicVolume"]!, (int)record["soundVolume"]!));
    }

    [DisplayFact]
    public void The_recorded_mix_has_music_at_home_clicks_a_rising_merge_chain_and_obeys_both_switches()
    {
        (Recording mix, List<Note> notes) = Record(ChildVerb);

        // The music is the first thing the game plays: its first sample puts the child's clock on the recording's.
        Note music = notes.First(n => n.Kind == "play");
        Assert.Equal("music", music.Name);
        double start = mix.FirstAbove(1e-4);
        Assert.False(double.IsNaN(start), "the recording is silent");
        double At(Note n) => n.Time - music.Time + start;
        Note Mark(string kind, Func<Note, bool>? also = null) => notes.First(n => n.Kind == kind && (also?.Invoke(n) ?? true));

        // Home: the music sounds all the time until the first click.
        Note firstClick = Mark("play", n => n.Name == "click");
        double[] home = mix.Windows(start + 0.2, At(firstClick) - 0.05, 0.1).ToArray();
        Assert.True(home.Length >= 15, "too little music at home: " + home.Length + " windows");
        Assert.True(home.Min() > -45, "the music falls silent at home: " + home.Min().ToString("F1", CultureInfo.InvariantCulture) + " dB");
        double musicDb = home.Average();

        // The Music switch: silence follows, up to the next sound the game plays.
        Note musicOff = Mark("musicOff");
        Note stop = Mark("stop", n => n.Name == "music");
        Note next = notes.First(n => n.Kind == "play" && n.Time > musicOff.Time + 0.2);
        double quietFrom = Math.Max(At(stop), At(musicOff)) + 0.15;
        Assert.True(At(next) - quietFrom > 1, "the scenario leaves no quiet stretch after the Music switch");
        // The mixer's clock may drift from the game's by a few hundred milliseconds on a busy machine, so the
        // stretch is heard with that much room at either end.
        Assert.True(mix.Peak(quietFrom + 0.3, At(next) - 0.3) < 1e-4, "the music goes on after its switch");

        // A click in that silence: short, loud and around its 620 to 520 Hz sweep. (A Play button's click has the
        // next screen's sound right after it: the first click with none after it.)
        Note click = Mark("play", n => n.Name == "click" && n.Time > musicOff.Time + 0.5
            && !notes.Any(o => o.Kind == "play" && o.Time > n.Time && o.Time < n.Time + 0.4));
        double clickAt = mix.Onset(At(click), 0.05);
        double clickDb = mix.Db(clickAt, clickAt + 0.05), clickHz = mix.DominantFrequency(clickAt + 0.003, 0.05);
        Assert.True(clickDb > -30, "the click is not heard: " + clickDb.ToString("F1", CultureInfo.InvariantCulture) + " dB");
        Assert.InRange(clickHz, 500, 640);
        Assert.True(mix.Peak(clickAt - 0.2, clickAt - 0.01) < 1e-4 && mix.Db(clickAt + 0.12, clickAt + 0.3) < clickDb - 30,
            "the click is not a short sound in silence");

        // The chain of the second shot: each merge is heard higher than the one before, at the note it was asked for.
        Note space = Mark("space");
        List<Note> merges = notes.Where(n => n.Kind == "play" && n.Name == "merge" && n.Time > space.Time && n.Time < space.Time + 1.8).ToList();
        Assert.True(merges.Count >= 3, "the chain has " + merges.Count + " merges");
        var heard = new List<(double Onset, double Hz, double Db)>();
        foreach (Note m in merges)
        {
            double onset = mix.Onset(At(m), 0.05);
            heard.Add((onset, mix.DominantFrequency(onset + 0.005, 0.08), mix.Db(onset, onset + 0.08)));
        }
        string figures = string.Join("; ", heard.Zip(merges, (h, m) => string.Create(CultureInfo.InvariantCulture,
            $"merge x{m.Pitch:F3} at {h.Onset:F2} s: {h.Hz:F1} Hz, {h.Db:F1} dB")));
        output.WriteLine("music at home " + musicDb.ToString("F1", CultureInfo.InvariantCulture) + " dB; click "
            + clickDb.ToString("F1", CultureInfo.InvariantCulture) + " dB at " + clickHz.ToString("F0", CultureInfo.InvariantCulture) + " Hz; " + figures);
        File.WriteAllText(Path.Combine(_dir, "figures.txt"), figures);
        for (int i = 0; i < heard.Count; i++)
        {
            Assert.True(heard[i].Db > -35, "merge " + i + " is not heard: " + figures);
            Assert.True(Math.Abs(heard[i].Hz / (523.25 * merges[i].Pitch) - 1) < 0.02, "merge " + i + " is off its note: " + figures);
            if (i > 0) Assert.True(heard[i].Hz > heard[i - 1].Hz * 1.05, "the chain does not rise: " + figures);
        }

        // The Sound switch: from its click on, playing on makes no sound at all.
        Note soundOff = Mark("soundOff");
        double silentFrom = At(soundOff) + 0.15, end = mix.Seconds - 0.05;
        Assert.True(notes.Count(n => n.Kind == "release" && n.Time > soundOff.Time + 0.5) >= 2, "nothing was done after the Sound switch");
        Assert.True(end - silentFrom > 3, "the recording ends too early: " + mix.Seconds.ToString("F2", CultureInfo.InvariantCulture) + " s");
        Assert.True(mix.Peak(silentFrom, end) < 1e-4, "effects still sound after the Sound switch");
    }

    // ---- the child ----

    /// <summary>
    /// The child: plays <see cref="Scenario"/> (or, for <see cref="VolumeVerb"/>, <see cref="VolumeScenario"/>) in a
    /// window and writes notes.tsv into <paramref name="dir"/>.
    /// </summary>
    public static int RunChild(string dir, string verb = ChildVerb)
    {
        var clock = Stopwatch.StartNew();
        var notes = new List<string>();
        void Note(string kind, string name = "-", float pitch = 1, float volume = 1) => notes.Add(string.Create(CultureInfo.InvariantCulture,
            $"{clock.Elapsed.TotalSeconds:F4}\t{kind}\t{name}\t{pitch:F4}\t{volume:F4}"));

        var options = new HostOptions { DataDir = Path.Combine(dir, "data") };
        options.ApplyDataDir();
        SandboxNative.Register(Path.Combine(dir, "sandbox-server"));
        int code = ChildProcess.RunWindow(options, new Entry(Note), new ScenarioRunner(verb == VolumeVerb ? VolumeScenario : Scenario));
        Log.SetFile(null);
        File.WriteAllLines(Path.Combine(dir, "notes.tsv"), notes);
        return code;
    }

    /// <summary>The real game; every voice it gets notes what it plays, and a director notes switches and actions.</summary>
    sealed class Entry(Action<string, string, float, float> note) : IGameEntry
    {
        readonly TorvaneEntry _game = new();

        public void Boot()
        {
            _game.Boot();
            if (AudioSystem.Backend is { } device) AudioSystem.Backend = new Listening(device, note);
            else Log.Error("[Audio] no sound device for the recording");
        }

        public void Launch()
        {
            _game.Launch();
            var node = new Node("[Director]");
            node.SetPersistent();
            node.AddComponent<Director>().Note = note;
        }
    }

    sealed class Listening(IAudioBackend device, Action<string, string, float, float> note) : IAudioBackend
    {
        public IAudioVoice CreateVoice() => new Voice(device.CreateVoice(), note);

        sealed class Voice(IAudioVoice voice, Action<string, string, float, float> note) : IAudioVoice
        {
            string _clip = "-";

            public void Play(AudioClip clip, float pitch, float volume, bool loop)
            {
                _clip = clip.Name;
                note("play", clip.Name, pitch, volume);
                voice.Play(clip, pitch, volume, loop);
            }

            public void Stop()
            {
                if (voice.IsPlaying) note("stop", _clip, 1, 1);
                voice.Stop();
            }

            public void SetPitch(float pitch) => voice.SetPitch(pitch);
            public void SetVolume(float volume) => voice.SetVolume(volume);
            public bool IsPlaying => voice.IsPlaying;
            public void Dispose() => voice.Dispose();
        }
    }

    sealed class Director : Component
    {
        public Action<string, string, float, float> Note = (_, _, _, _) => { };
        bool _music = true, _sound = true;

        protected internal override void Update()
        {
            if (SaveManager.Data is { } d)
            {
                if (_music && !d.musicOn) Note("musicOff", "-", 1, 1);
                if (_sound && !d.soundOn) Note("soundOff", "-", 1, 1);
                (_music, _sound) = (d.musicOn, d.soundOn);
            }
            // A click presses and releases within one frame: the frame's events tell.
            foreach (InputEvent e in Input.FrameEvents)
                if (e.Kind == InputKind.PointerUp) Note("release", "-", 1, 1);
            if (Input.GetKeyDown(Key.Space)) Note("space", "-", 1, 1);
        }
    }
}
