/*
 * Stands in for the audio output by handing out voices that make no sound and log each request,
 * all kept in creation order. Played therefore lists clips voice by voice, not in time order.
 */
using Torvane.Engine.Audio;

namespace Torvane.Tests.UI;

/// <summary>Voices that remember what they were asked to play.</summary>
public sealed class AudioRecorder : IAudioBackend
{
    public readonly List<Voice> Voices = new();

    /// <summary>The names of every clip played on any voice.</summary>
    public IEnumerable<string> Played => Voices.SelectMany(v => v.Plays).Select(p => p.Clip);

    public IAudioVoice CreateVoice()
    {
        var v = new Voice();
        Voices.Add(v);
        return v;
    }

    public sealed class Voice : IAudioVoice
    {
        public readonly List<(string Clip, float Pitch, float Volume, bool Loop)> Plays = new();
        public int Stops;
        public float Pitch = 1;
        public float Volume = 1;
        /// <summary>
        /// Cleared only by Stop: a clip without looping never ends by itself here, so IsPlaying
        /// stays true until the code under test stops the voice.
        /// </summary>
        bool _playing;
        public void Play(AudioClip clip, float pitch, float volume, bool loop)
        {
            Plays.Add((clip.Name, pitch, volume, loop));
            Pitch = pitch;
            Volume = volume;
            _playing = true;
        }
        public void Stop() { Stops++; _playing = false; }
        public void SetPitch(float pitch) => Pitch = pitch;
        public void SetVolume(float volume) => Volume = volume;
        public bool IsPlaying => _playing;
        public void Dispose() { }
    }
}
