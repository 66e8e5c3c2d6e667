/*
 * Turns extensionless resource paths into files under Application.AssetsPath and decodes them into
 * engine objects. The loaders share one path: Locate picks the file, Read fetches its bytes, and a
 * decoder suited to the kind builds the result. Sprites are cached by path, while text, fonts,
 * clips and templates are read again on each call. A failure at any of these steps comes back as
 * null, so callers must check the result.
 */
using System.Buffers.Binary;
using Torvane.Engine.Audio;
using Torvane.Engine.UI;

namespace Torvane.Engine;

/// <summary>
/// Packaged resources under the Assets folder, addressed without extension: pictures ("Art/logo": .png, .jpg),
/// sounds ("Audio/click": .wav), text ("Store/store_fallback": .json, .txt), fonts (.ttf, .otf) and UI templates
/// ("UI/Panel": .json). A missing or unreadable resource gives null (unreadable ones are logged), never an exception.
/// </summary>
public static class Resources
{
    /// <summary>
    /// Keyed by the path exactly as the caller wrote it: "Art/logo" and "/Art/logo" find the same
    /// file but get separate entries and separate sprites.
    /// </summary>
    static readonly Dictionary<string, Sprite> Sprites = new();

    /// <summary>Number of files read since start (tests check caching through it).</summary>
    public static int FilesRead { get; private set; }

    static string? Locate(string path, params string[] extensions)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        // The leading slash must go, because Path.Combine drops the root when its second argument
        // is rooted.
        string rel = path.Replace('\\', '/').TrimStart('/');
        // Compares whole segments, so a name such as "a..b" passes while "../a" is refused.
        foreach (string part in rel.Split('/'))
            if (part == ".." || part == ".") return null;
        string root = Application.AssetsPath;
        string basePath = System.IO.Path.Combine(root, rel);
        // A path that already names an existing file wins, whatever the extensions list holds.
        // Otherwise the dot may belong to the name: "icon.v2" goes on to be tried as
        // "icon.v2.png".
        if (System.IO.Path.HasExtension(rel) && File.Exists(basePath)) return basePath;
        // The list order is the priority: with both logo.png and logo.jpg present, LoadSprite
        // takes the .png.
        foreach (string ext in extensions)
        {
            string p = basePath + ext;
            if (File.Exists(p)) return p;
        }
        return null;
    }

    static byte[]? Read(string file)
    {
        try
        {
            // Counted before the read, so an attempt that fails counts too.
            FilesRead++;
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Resources] cannot read " + file + ": " + e.Message);
            return null;
        }
    }

    public static bool Exists(string path) => Locate(path, ".png", ".jpg", ".wav", ".json", ".txt", ".ttf", ".otf") != null;

    /// <summary>A picture as a sprite (pivot centre, 100 pixels per unit), or null.</summary>
    public static Sprite? LoadSprite(string path)
    {
        // Callers with the same path share one Sprite, so a change to it shows for all of them.
        // Failures are not stored, and a later call tries the file again.
        if (Sprites.TryGetValue(path, out Sprite? cached)) return cached;
        string? file = Locate(path, ".png", ".jpg", ".jpeg");
        if (file == null) return null;
        byte[]? bytes = Read(file);
        if (bytes == null) return null;
        try
        {
            var img = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Texture texture = Texture.FromPixels(img.Width, img.Height, img.Data);
            // Pictures are drawn at many sizes, some far below their own (the icons in the small window).
            texture.Mipmapped = true;
            var sprite = new Sprite(texture) { Name = path };
            Sprites[path] = sprite;
            return sprite;
        }
        catch (Exception e)
        {
            Log.Warning("[Resources] cannot decode picture " + file + ": " + e.Message);
            return null;
        }
    }

    /// <summary>A text resource (UTF-8), or null.</summary>
    public static string? LoadText(string path)
    {
        string? file = Locate(path, ".json", ".txt");
        if (file == null) return null;
        byte[]? bytes = Read(file);
        // GetString keeps a byte order mark as a character, which would upset a parser at the
        // first position, so it is trimmed.
        return bytes == null ? null : System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
    }

    public static Font? LoadFont(string path)
    {
        string? file = Locate(path, ".ttf", ".otf");
        if (file == null) return null;
        byte[]? bytes = Read(file);
        Font? font = bytes == null ? null : Font.FromBytes(bytes, System.IO.Path.GetFileNameWithoutExtension(file));
        // The test on bytes avoids a second warning, since Read has already logged an unreadable
        // file.
        if (bytes != null && font == null) Log.Warning("[Resources] not a font: " + file);
        return font;
    }

    /// <summary>A sound from a WAV file (8/16/24-bit PCM or 32-bit float; channels mixed to mono), or null.</summary>
    public static AudioClip? LoadClip(string path)
    {
        string? file = Locate(path, ".wav");
        if (file == null) return null;
        byte[]? bytes = Read(file);
        if (bytes == null) return null;
        AudioClip? clip = Wav.Decode(bytes, System.IO.Path.GetFileNameWithoutExtension(file));
        if (clip == null) Log.Warning("[Resources] unsupported or damaged WAV: " + file);
        return clip;
    }

    /// <summary>A UI template, or null.</summary>
    public static UiTemplate? LoadTemplate(string path)
    {
        string? text = LoadText(path);
        if (text == null) return null;
        try
        {
            // Only a FormatException is turned into null; another exception type from Parse
            // reaches the caller.
            return UiTemplate.Parse(text);
        }
        catch (FormatException e)
        {
            Log.Warning("[Resources] bad UI template " + path + ": " + e.Message);
            return null;
        }
    }

    internal static void Reset()
    {
        // Sprites already handed out are not disposed here; the next load of their path builds a
        // new instance.
        Sprites.Clear();
        FilesRead = 0;
    }

    static class Wav
    {
        /// <summary>
        /// Walks the chunks first and decodes afterwards, so the order of the "fmt " and "data"
        /// chunks does not matter. If a chunk kind repeats, the last one counts.
        /// </summary>
        public static AudioClip? Decode(byte[] b, string name)
        {
            if (b.Length < 12 || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F' || b[8] != 'W' || b[9] != 'A') return null;
            int pos = 12, format = 0, channels = 0, rate = 0, bits = 0;
            ReadOnlySpan<byte> data = default;
            while (pos + 8 <= b.Length)
            {
                string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
                int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
                int body = pos + 8;
                // A negative size, or one past the end, is cut to the bytes that remain, so a
                // truncated recording still plays. A size of 0xFFFFFFFF reads as -1; with the body
                // at 44 in a 1000-byte file it becomes 956.
                if (size < 0 || body + size > b.Length) size = b.Length - body;
                if (id == "fmt " && size >= 16)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body));
                    channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2));
                    rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                    bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 14));
                    // 0xFFFE marks the extensible layout, where the real format code is in the
                    // first two bytes of the sub-format at offset 24; hence the minimum of 26.
                    if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 24));
                }
                else if (id == "data") data = b.AsSpan(body, size);
                // Chunks are padded to an even length: a body at 100 with size 5 puts the next
                // header at 106.
                pos = body + size + (size & 1);
            }
            // Zero channels must be refused before the division below.
            if (channels <= 0 || rate < 8000 || rate > 48000 || data.IsEmpty) return null;
            int bytesPer = bits / 8;
            // "1 or 2 or 3" is a single pattern, so format == 1 applies to all three widths. It
            // also rules out a zero bytesPer, which would break the division below.
            if (!(format == 1 && bytesPer is 1 or 2 or 3) && !(format == 3 && bits == 32)) return null;
            // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo, 4 per
            // frame, give 2 frames.
            int frames = data.Length / (bytesPer * channels);
            var samples = new float[frames];
            for (int f = 0; f < frames; f++)
            {
                float sum = 0;
                for (int c = 0; c < channels; c++)
                {
                    // Channels are interleaved within a frame: in 16-bit stereo, frame 3, channel
                    // 1 starts at byte (3 * 2 + 1) * 2 = 14.
                    ReadOnlySpan<byte> s = data.Slice((f * channels + c) * bytesPer, bytesPer);
                    // PCM is scaled to -1 up to just below 1. 8-bit samples are unsigned around
                    // 128; in 24-bit ones the sbyte cast carries the sign, so bytes 00 00 80 give
                    // -8388608 and thus -1. Float samples pass unscaled.
                    sum += format == 3 ? BinaryPrimitives.ReadSingleLittleEndian(s) : bytesPer switch
                    {
                        1 => (s[0] - 128) / 128f,
                        2 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                        _ => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                    };
                }
                // Averaging instead of summing keeps the mono mix within the range of its
                // channels.
                samples[f] = sum / channels;
            }
            return AudioClip.Create(name, samples, rate);
        }
    }
}
