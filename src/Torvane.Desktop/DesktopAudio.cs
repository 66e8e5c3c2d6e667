/*
 * Plays engine audio clips through MonoGame. TryOpen gives the backend, or null without a sound
 * device, and CreateVoice hands out voices. A voice's Play gets its sound from Effect, which
 * converts the clip's float samples the first time and keeps the result in the clip's
 * BackendHandle, so voices playing the same clip share one buffer. When playing fails, the voice
 * hands the clip to a SilentVoice and reports that one's progress instead.
 */
using Microsoft.Xna.Framework.Audio;
using Torvane.Engine;
using Torvane.Engine.Audio;

namespace Torvane.Desktop;

/// <summary>Sound through MonoGame: clips become 16-bit PCM sound effects, voices are effect instances.</summary>
internal sealed class DesktopAudio : IAudioBackend
{
    /// <summary>Opens the sound device once; null when there is none (the game then plays silently).</summary>
    public static DesktopAudio? TryOpen()
    {
        try
        {
            SoundEffect.Initialize();
            return new DesktopAudio();
        }
        catch (Exception e)
        {
            Log.Warning("[Audio] no sound device, playing silently: " + e.Message);
            return null;
        }
    }

    public IAudioVoice CreateVoice() => new Voice();

    static SoundEffect Effect(AudioClip clip)
    {
        if (clip.BackendHandle is SoundEffect fx) return fx;
        float[] s = clip.Samples;
        // An empty clip still gets two bytes, one silent sample.
        var pcm = new byte[Math.Max(2, s.Length * 2)];
        for (int i = 0; i < s.Length; i++)
        {
            // Samples beyond ±1 are held at the 16-bit limits instead of wrapping round. 0.5
            // becomes 16384 (0x4000), stored low byte first as 0x00, 0x40.
            short v = (short)Math.Clamp((int)MathF.Round(s[i] * 32767f), short.MinValue, short.MaxValue);
            pcm[i * 2] = (byte)v;
            pcm[i * 2 + 1] = (byte)(v >> 8);
        }
        fx = new SoundEffect(pcm, clip.SampleRate, AudioChannels.Mono);
        clip.BackendHandle = fx;
        return fx;
    }

    /// <summary>Pitch as a speed factor to MonoGame's octaves (0.5 to 4 is −1 to +2).</summary>
    internal static float Octaves(float pitch) => Math.Clamp(MathF.Log2(Math.Max(pitch, 0.01f)), -1f, 2f);

    sealed class Voice : IAudioVoice
    {
        SoundEffectInstance? _instance;
        readonly SilentVoice _fallback = new();
        bool _silent;

        public void Play(AudioClip clip, float pitch, float volume, bool loop)
        {
            // Either the instance or the silent voice may hold the previous sound, so both are
            // stopped before a new one starts.
            Stop();
            try
            {
                _instance?.Dispose();
                _instance = Effect(clip).CreateInstance();
                _instance.IsLooped = loop;
                _instance.Pitch = Octaves(pitch);
                _instance.Volume = Math.Clamp(volume, 0, 1);
                _instance.Play();
                _silent = false;
            }
            catch (Exception e) when (e is InstancePlayLimitException or NoAudioHardwareException or InvalidOperationException or ArgumentException)
            {
                Log.Warning("[Audio] cannot play " + clip.Name + ": " + e.Message);
                _instance = null;
                _silent = true;
                // With the same clip, pitch and loop flag, the silent voice can answer IsPlaying
                // in place of the missing instance.
                _fallback.Play(clip, pitch, volume, loop);
            }
        }

        public void Stop()
        {
            _instance?.Stop();
            _fallback.Stop();
        }

        public void SetPitch(float pitch)
        {
            if (_instance != null) _instance.Pitch = Octaves(pitch);
            _fallback.SetPitch(pitch);
        }

        public void SetVolume(float volume)
        {
            if (_instance != null) _instance.Volume = Math.Clamp(volume, 0, 1);
        }

        public bool IsPlaying => _silent ? _fallback.IsPlaying : _instance is { State: SoundState.Playing };

        public void Dispose()
        {
            _instance?.Dispose();
            _instance = null;
        }
    }
}
