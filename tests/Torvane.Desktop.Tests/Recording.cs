using System.Numerics;
using System.Text;

namespace Torvane.Desktop.Tests;

/// <summary>
/// The game's whole mix as OpenAL Soft's wave writer leaves it (48 kHz stereo 32-bit float, WAVE_FORMAT_EXTENSIBLE),
/// heard as a listener would: loudness over windows of time, where a sound starts, and its dominant frequency.
/// Times are seconds from the first sample.
/// </summary>
sealed class Recording
{
    public const int Rate = 48_000;

    /// <summary>The two channels mixed down: (left + right) / 2.</summary>
    readonly float[] _mono;

    Recording(float[] mono) => _mono = mono;

    public double Seconds => _mono.Length / (double)Rate;

    /// <summary>Reads the file, checking that it holds the format the writer promises.</summary>
    public static Recording Read(string path)
    {
        byte[] b = File.ReadAllBytes(path);
        Assert.True(b.Length > 44 && Encoding.ASCII.GetString(b, 0, 4) == "RIFF" && Encoding.ASCII.GetString(b, 8, 4) == "WAVE",
            "not a WAV file: " + path);
        int at = 12;
        bool format = false;
        while (at + 8 <= b.Length)
        {
            string id = Encoding.ASCII.GetString(b, at, 4);
            long size = BitConverter.ToUInt32(b, at + 4);
            int body = at + 8;
            if (id == "fmt ")
            {
                ushort tag = BitConverter.ToUInt16(b, body);
                ushort channels = BitConverter.ToUInt16(b, body + 2);
                int rate = BitConverter.ToInt32(b, body + 4);
                ushort bits = BitConverter.ToUInt16(b, body + 14);
                // WAVE_FORMAT_EXTENSIBLE names the sample format in its sub-format GUID: 3 is IEEE float.
                ushort sub = tag == 0xFFFE && size >= 40 ? BitConverter.ToUInt16(b, body + 24) : tag;
                Assert.Equal((0xFFFE, 2, Rate, 32, 3), (tag, channels, rate, bits, sub));
                format = true;
            }
            else if (id == "data")
            {
                Assert.True(format, "the data comes before its format");
                // A writer that did not close properly leaves the size unset: the samples then run to the end.
                long end = size == 0 || body + size > b.Length ? b.Length : body + size;
                int frames = (int)((end - body) / 8);
                var mono = new float[frames];
                for (int i = 0; i < frames; i++)
                    mono[i] = (BitConverter.ToSingle(b, body + 8 * i) + BitConverter.ToSingle(b, body + 8 * i + 4)) / 2;
                return new Recording(mono);
            }
            at = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException("no data chunk in " + path);
    }

    int Index(double t) => (int)Math.Clamp(Math.Round(t * Rate), 0, _mono.Length);

    /// <summary>Root mean square of the samples in [from, to), in dB below full scale (-200 for digital silence).</summary>
    public double Db(double from, double to)
    {
        int a = Index(from), z = Index(to);
        if (z <= a) return -200;
        double sum = 0;
        for (int i = a; i < z; i++) sum += _mono[i] * (double)_mono[i];
        double rms = Math.Sqrt(sum / (z - a));
        return rms <= 1e-10 ? -200 : 20 * Math.Log10(rms);
    }

    /// <summary>The largest magnitude of a sample in [from, to).</summary>
    public double Peak(double from, double to)
    {
        int a = Index(from), z = Index(to);
        double peak = 0;
        for (int i = a; i < z; i++) peak = Math.Max(peak, Math.Abs(_mono[i]));
        return peak;
    }

    /// <summary>The time of the first sample above <paramref name="level"/> from <paramref name="from"/> on, or NaN.</summary>
    public double FirstAbove(double level, double from = 0)
    {
        for (int i = Index(from); i < _mono.Length; i++)
            if (Math.Abs(_mono[i]) > level) return i / (double)Rate;
        return double.NaN;
    }

    /// <summary>Loudness in windows of <paramref name="step"/> seconds over [from, to), in dB.</summary>
    public IEnumerable<double> Windows(double from, double to, double step)
    {
        for (double t = from; t + step <= to; t += step) yield return Db(t, t + step);
    }

    /// <summary>
    /// Where a sound starts near <paramref name="t"/>: the 2.5 ms frame within ±<paramref name="search"/> s whose
    /// energy rises most over the 10 ms before it.
    /// </summary>
    public double Onset(double t, double search)
    {
        const double frame = 0.0025;
        double best = t, rise = double.NegativeInfinity;
        for (double at = t - search; at <= t + search; at += frame)
        {
            double now = Db(at, at + frame), before = Db(at - 0.010, at);
            if (now - before > rise)
            {
                rise = now - before;
                best = at;
            }
        }
        return best;
    }

    /// <summary>
    /// The dominant frequency of [from, from + seconds): the highest peak of a Hann-windowed spectrum between 80 Hz and
    /// 5 kHz, zero-padded to 2^16 points and refined between bins by a parabola through the peak and its neighbours.
    /// </summary>
    public double DominantFrequency(double from, double seconds)
    {
        const int n = 1 << 16;
        int a = Index(from), len = Math.Min(Index(from + seconds) - a, n);
        var x = new Complex[n];
        for (int i = 0; i < len; i++) x[i] = _mono[a + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (len - 1)));
        Fft(x);
        int lo = (int)(80.0 * n / Rate), hi = (int)(5000.0 * n / Rate);
        int k = lo;
        for (int i = lo; i <= hi; i++)
            if (x[i].Magnitude > x[k].Magnitude) k = i;
        double l = Math.Log(x[k - 1].Magnitude + 1e-30), c = Math.Log(x[k].Magnitude + 1e-30), r = Math.Log(x[k + 1].Magnitude + 1e-30);
        double shift = 0.5 * (l - r) / (l - 2 * c + r);
        return (k + shift) * Rate / n;
    }

    /// <summary>In-place iterative radix-2 FFT.</summary>
    static void Fft(Complex[] x)
    {
        int n = x.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (x[i], x[j]) = (x[j], x[i]);
        }
        for (int size = 2; size <= n; size <<= 1)
        {
            Complex w = Complex.FromPolarCoordinates(1, -2 * Math.PI / size);
            for (int start = 0; start < n; start += size)
            {
                Complex f = 1;
                for (int k = 0; k < size / 2; k++)
                {
                    Complex even = x[start + k], odd = x[start + k + size / 2] * f;
                    x[start + k] = even + odd;
                    x[start + k + size / 2] = even - odd;
                    f *= w;
                }
            }
        }
    }
}
