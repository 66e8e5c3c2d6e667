namespace Torvane.Engine.Audio;

/// <summary>Mono samples in -1..1 at a sample rate (44100 Hz for the game's synthesised sounds).</summary>
public sealed class AudioClip
{
    AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => SampleRate > 0 ? (float)Samples.Length / SampleRate : 0;

    /// <summary>The backend's own object for this clip.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>A clip over <paramref name="samples"/> (kept, not copied). The backend converts on first play.</summary>
    public static AudioClip Create(string name, float[] samples, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate < 8000 || sampleRate > 48000) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be 8000 to 48000 Hz");
        return new AudioClip(name ?? "", samples, sampleRate);
    }
}

/// <summary>A playing sound on the output device.</summary>
public interface IAudioVoice : IDisposable
{
    void Play(AudioClip clip, float pitch, float volume, bool loop);
    void Stop();
    void SetPitch(float pitch);
    void SetVolume(float volume);
    bool IsPlaying { get; }
}

/// <summary>What the backend offers for sound. Without one the engine plays silently (timing kept).</summary>
public interface IAudioBackend
{
    IAudioVoice CreateVoice();
}

/// <summary>Keeps time like a playing sound without making one: headless runs and machines without a sound device.</summary>
public sealed class SilentVoice : IAudioVoice
{
    double _ends = double.NegativeInfinity;
    float _pitch = 1;
    bool _loop;
    AudioClip? _clip;

    public void Play(AudioClip clip, float pitch, float volume, bool loop)
    {
        _clip = clip;
        _loop = loop;
        _pitch = MathF.Max(0.01f, pitch);
        _ends = Time.RealTime + clip.Length / _pitch;
    }

    public void Stop()
    {
        _clip = null;
        _ends = double.NegativeInfinity;
    }

    public void SetPitch(float pitch)
    {
        if (_clip == null) return;
        float p = MathF.Max(0.01f, pitch);
        double left = Math.Max(0, _ends - Time.RealTime) * _pitch / p;
        _pitch = p;
        _ends = Time.RealTime + left;
    }

    public void SetVolume(float volume) { }

    public bool IsPlaying => _clip != null && (_loop || Time.RealTime < _ends);

    public void Dispose() => Stop();
}

/// <summary>Plays a clip with pitch (speed, 0.5 to 4 on the desktop), volume and loop. One sound at a time per source.</summary>
public sealed class AudioSource : Component
{
    IAudioVoice? _voice;
    float _pitch = 1, _volume = 1;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    public float Pitch
    {
        get => _pitch;
        set { _pitch = Math.Clamp(value, 0.01f, 8f); _voice?.SetPitch(_pitch); }
    }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); _voice?.SetVolume(_volume); }
    }

    public bool IsPlaying => _voice != null && _voice.IsPlaying;

    /// <summary>Starts <see cref="Clip"/> from its beginning, cutting off what this source was playing.</summary>
    public void Play()
    {
        if (Clip == null || IsDestroyed) return;
        _voice ??= AudioSystem.CreateVoice();
        _voice.Stop();
        _voice.Play(Clip, _pitch, _volume, Loop);
    }

    public void Stop() => _voice?.Stop();

    protected override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
    }
}

/// <summary>The engine's sound output: the backend's voices, or silent ones.</summary>
public static class AudioSystem
{
    /// <summary>Set by the desktop host when a sound device works; null plays silently.</summary>
    public static IAudioBackend? Backend { get; set; }

    internal static IAudioVoice CreateVoice()
    {
        IAudioBackend? b = Backend;
        if (b != null)
        {
            try { return b.CreateVoice(); }
            catch (Exception e)
            {
                Log.Warning("[Audio] voice unavailable, playing silently: " + e.Message);
                Backend = null;
            }
        }
        return new SilentVoice();
    }
}

/// <summary>A short vibration: a connected gamepad's rumble on the desktop.</summary>
public static class Haptics
{
    /// <summary>Set by the desktop host: rumbles for the given seconds.</summary>
    public static Action<float>? Device { get; set; }

    /// <summary>Vibrations requested since start (tests read it).</summary>
    public static int Count { get; private set; }

    public static void Vibrate(float seconds = 0.12f)
    {
        Count++;
        try { Device?.Invoke(seconds); }
        catch (Exception e) { Log.Warning("[Haptics] vibration failed: " + e.Message); }
    }

    internal static void Reset() => Count = 0;
}
