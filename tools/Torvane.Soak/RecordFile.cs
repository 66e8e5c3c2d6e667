using Torvane.Meta;

namespace Torvane.Soak;

/// <summary>A record file read from disk with the game's own reader, as the game reads it at start-up.</summary>
static class RecordFile
{
    /// <summary>The record when the file holds a whole one (no member damaged); else null and what is wrong.</summary>
    public static SaveData? ReadWhole(string path, out string problem)
    {
        string text;
        try
        {
            if (!File.Exists(path))
            {
                problem = path + " is missing";
                return null;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot read " + path + ": " + e.Message;
            return null;
        }
        SaveData? d = SaveReader.Read(text, out IReadOnlyList<SaveReader.Damage> damage, out string error);
        if (d == null)
        {
            problem = path + " holds no record: " + error;
            return null;
        }
        if (damage.Count > 0)
        {
            problem = path + " is damaged: " + string.Join(", ", damage.Select(x => x.Name + " " + x.Outcome));
            return null;
        }
        problem = "";
        return d;
    }
}
