/*
 * Turns a parsed JSON object into a BlastState or TapState. Blast and Tap start from a state with
 * its default values and walk through the properties, handing each known one to a small typed
 * reader that returns the value or throws StateError with the key's name. Only JSON types and
 * integer widths are checked here, not ranges or whether array lengths fit together. The caller
 * must pass an object, as other JSON kinds cannot be enumerated as properties.
 */
using System.Text.Json;
using Torvane.Core;

namespace Torvane.Sim;

/// <summary>
/// Reads a snapshot object of the trace protocol. Unknown keys are ignored, a null or missing key keeps its
/// default; a value of the wrong type is an error, so a typo in a test script does not pass unnoticed.
/// </summary>
static class StateReader
{
    /// <summary>
    /// A type of its own lets TraceSession tell a badly typed state from broken JSON and report
    /// each with a different prefix.
    /// </summary>
    public sealed class StateError(string message) : Exception(message);

    /// <summary>
    /// Goes by the properties in the input and not by a list of required keys, so a partial object
    /// is enough. If a key occurs twice, the later value wins.
    /// </summary>
    public static BlastState Blast(JsonElement o)
    {
        var s = new BlastState();
        foreach (var p in o.EnumerateObject())
        {
            var v = p.Value;
            // This comes before the type checks, so null is accepted for every key, whatever type
            // the key needs.
            if (v.ValueKind == JsonValueKind.Null) continue;
            // Names must match exactly, including case. A field added to BlastState needs a case
            // here and a line in TraceJson.BlastState; without both it is lost when a printed
            // state is restored.
            switch (p.Name)
            {
                case "exps": s.exps = Ints(p.Name, v); break;
                case "coins": s.coins = Bools(p.Name, v); break;
                case "kinds": s.kinds = Ints(p.Name, v); break;
                case "hps": s.hps = Ints(p.Name, v); break;
                case "current": s.current = Int(p.Name, v); break;
                case "next": s.next = Int(p.Name, v); break;
                case "shots": s.shots = Int(p.Name, v); break;
                case "pressure": s.pressure = Int(p.Name, v); break;
                case "drop": s.drop = Int(p.Name, v); break;
                case "maxExp": s.maxExp = Int(p.Name, v); break;
                case "minSpawn": s.minSpawn = Int(p.Name, v); break;
                case "revives": s.revives = Int(p.Name, v); break;
                case "merges": s.merges = Int(p.Name, v); break;
                case "coinsEarned": s.coinsEarned = Int(p.Name, v); break;
                case "currentCoin": s.currentCoin = Bool(p.Name, v); break;
                case "nextCoin": s.nextCoin = Bool(p.Name, v); break;
                case "score": s.score = Long(p.Name, v); break;
                case "rng": s.rng = UInt(p.Name, v); break;
                case "over": s.over = Bool(p.Name, v); break;
                case "level": s.level = Int(p.Name, v); break;
                case "targetExp": s.targetExp = Int(p.Name, v); break;
                case "pressureFixed": s.pressureFixed = Int(p.Name, v); break;
                case "stonesBroken": s.stonesBroken = Int(p.Name, v); break;
                case "won": s.won = Bool(p.Name, v); break;
                case "crazyMeter": s.crazyMeter = Int(p.Name, v); break;
                case "crazyShots": s.crazyShots = Int(p.Name, v); break;
            }
        }
        return s;
    }

    /// <summary>
    /// Works as Blast does, for the keys that TraceJson.TapState writes.
    /// </summary>
    public static TapState Tap(JsonElement o)
    {
        var s = new TapState();
        foreach (var p in o.EnumerateObject())
        {
            var v = p.Value;
            if (v.ValueKind == JsonValueKind.Null) continue;
            switch (p.Name)
            {
                case "size": s.size = Int(p.Name, v); break;
                case "moves": s.moves = Int(p.Name, v); break;
                case "maxVal": s.maxVal = Int(p.Name, v); break;
                case "taps": s.taps = Int(p.Name, v); break;
                case "merges": s.merges = Int(p.Name, v); break;
                case "vals": s.vals = Ints(p.Name, v); break;
                case "score": s.score = Long(p.Name, v); break;
                case "rng": s.rng = UInt(p.Name, v); break;
                case "over": s.over = Bool(p.Name, v); break;
            }
        }
        return s;
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything that is not a number, which
    /// would surface as an internal error instead of naming the key. For a number that does not
    /// fit, such as 1.5 or 2147483648, it returns false and the StateError follows.
    /// </summary>
    static int Int(string name, JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int x) ? x : throw new StateError($"\"{name}\" must be a 32-bit integer");

    /// <summary>
    /// Used for scores, which may exceed the 32-bit range: 3000000000 passes here and would fail in
    /// Int.
    /// </summary>
    static long Long(string name, JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long x) ? x : throw new StateError($"\"{name}\" must be a 64-bit integer");

    /// <summary>
    /// Covers the full unsigned range, so 4294967295 is accepted and -1 is an error.
    /// </summary>
    static uint UInt(string name, JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetUInt32(out uint x) ? x : throw new StateError($"\"{name}\" must be an unsigned 32-bit integer");

    /// <summary>
    /// Takes the two JSON literals and nothing that merely resembles them: 0, 1 and "true" in
    /// quotes are errors.
    /// </summary>
    static bool Bool(string name, JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new StateError($"\"{name}\" must be true or false"),
    };

    /// <summary>
    /// Returns a new array of the same length and order as the JSON one. An empty array stays empty
    /// and does not turn into null. A null element is an error, although null in place of the whole
    /// array is skipped by the caller.
    /// </summary>
    static int[] Ints(string name, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new StateError($"\"{name}\" must be an array of integers");
        var result = new int[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
            result[i++] = e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int x) ? x : throw new StateError($"\"{name}\" must be an array of integers");
        return result;
    }

    /// <summary>
    /// Follows the same rules as Ints, with true and false as the permitted elements.
    /// </summary>
    static bool[] Bools(string name, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new StateError($"\"{name}\" must be an array of booleans");
        var result = new bool[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
            result[i++] = e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new StateError($"\"{name}\" must be an array of booleans"),
            };
        return result;
    }
}
