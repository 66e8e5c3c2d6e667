/*
 * Writes boards, events, layouts and level definitions as named JSON properties on a writer the
 * caller owns. The caller must already have an object open and must close it afterwards, because
 * these methods add one property to it and nothing around it. The event writers also step a layout
 * tracker through the events, so that each event is printed with the board as it stands after that
 * event. The state writers are shared by the trace session and the replay command, so a change to
 * them alters the output of both.
 */
using System.Text.Json;
using Torvane.Core;

namespace Torvane.Sim;

/// <summary>
/// Writes the trace protocol's objects. Keys are written one by one in the protocol's order; other tools read
/// these lines, so the order and the names are a contract.
/// </summary>
static class TraceJson
{
    /// <summary>
    /// Indexed by the enum's numeric value, which holds only while the members run 0, 1, 2 and so
    /// on without gaps or duplicates. The names go out as they are, so renaming a member changes
    /// the protocol.
    /// </summary>
    static readonly string[] BlastTypeNames = Enum.GetNames<BlastEventType>();
    static readonly string[] TapTypeNames = Enum.GetNames<TapEventType>();

    /// <summary>The events of one move; <paramref name="layouts"/> holds the board as it was before the move.</summary>
    public static void BlastEvents(Utf8JsonWriter w, List<BlastEvent> events, BlastLayoutTracker layouts)
    {
        // A move with no events still gives an empty array, so the key is there in either case.
        w.WriteStartArray("events");
        foreach (var e in events)
        {
            w.WriteStartObject();
            w.WriteString("type", BlastTypeNames[(int)e.type]);
            w.WriteNumber("id", e.id);
            w.WriteNumber("col", e.col);
            w.WriteNumber("row", e.row);
            w.WriteNumber("exp", e.exp);
            // The three arrays may be null on an event; IntArray then writes null and keeps the
            // key in its place.
            IntArray(w, "ids", e.ids);
            IntArray(w, "cracked", e.cracked);
            IntArray(w, "thawed", e.thawed);
            w.WriteNumber("drop", e.drop);
            w.WriteNumber("chain", e.chain);
            w.WriteNumber("score", e.score);
            w.WriteNumber("coins", e.coins);
            w.WriteBoolean("newMax", e.newMax);
            w.WriteBoolean("wild", e.wild);
            // Must come before the layout is written and run exactly once per event, in list
            // order. The tracker carries the result forward: with two events, the first layout
            // shows the board after event one, the second after both.
            layouts.Apply(e);
            BlastLayout(w, layouts.Placements);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// Called for the tracker's placements after each event and for a board's own layout in the
    /// layout command, so both print blocks in the same shape.
    /// </summary>
    public static void BlastLayout(Utf8JsonWriter w, ReadOnlySpan<Placement> layout)
    {
        w.WriteStartArray("layout");
        foreach (var p in layout)
        {
            w.WriteStartObject();
            w.WriteNumber("id", p.id);
            w.WriteNumber("col", p.col);
            w.WriteNumber("row", p.row);
            w.WriteNumber("exp", p.exp);
            w.WriteNumber("hp", p.hp);
            w.WriteNumber("kind", p.kind);
            w.WriteBoolean("coin", p.coin);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>The events of one move; <paramref name="layouts"/> holds the board as it was before the move.</summary>
    public static void TapEvents(Utf8JsonWriter w, List<TapEvent> events, TapLayoutTracker layouts)
    {
        // Same scheme as BlastEvents: the tracker must start at the board before the move and is
        // moved on by one event per turn of the loop.
        w.WriteStartArray("events");
        foreach (var e in events)
        {
            w.WriteStartObject();
            w.WriteString("type", TapTypeNames[(int)e.type]);
            // A fall's new blocks are printed in its layout, as they always were; the line gives its id as 0.
            w.WriteNumber("id", e.type == TapEventType.Fall ? 0 : e.id);
            w.WriteNumber("val", e.val);
            IntArray(w, "ids", e.ids);
            w.WriteNumber("chain", e.chain);
            w.WriteNumber("score", e.score);
            w.WriteNumber("moves", e.moves);
            // Steps the tracker first, so the layout below includes this event's changes. Skipping
            // an event here would make the later layouts wrong too.
            layouts.Apply(e);
            TapLayout(w, layouts.Placements);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// Serves both the layouts inside tap events and the layout command, so a key added here
    /// appears in both.
    /// </summary>
    public static void TapLayout(Utf8JsonWriter w, ReadOnlySpan<TapPlacement> layout)
    {
        w.WriteStartArray("layout");
        foreach (var p in layout)
        {
            w.WriteStartObject();
            w.WriteNumber("id", p.id);
            w.WriteNumber("x", p.x);
            w.WriteNumber("y", p.y);
            w.WriteNumber("val", p.val);
            w.WriteNumber("spawnOffset", p.spawnOffset);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// Opens a nested object under the key "state", so the writer must be inside an object. The
    /// board arrays come first, then the scalars, in the contract's order.
    /// </summary>
    public static void BlastState(Utf8JsonWriter w, BlastState s)
    {
        w.WriteStartObject("state");
        IntArray(w, "exps", s.exps);
        BoolArray(w, "coins", s.coins);
        IntArray(w, "kinds", s.kinds);
        IntArray(w, "hps", s.hps);
        w.WriteNumber("current", s.current);
        w.WriteNumber("next", s.next);
        w.WriteNumber("shots", s.shots);
        w.WriteNumber("pressure", s.pressure);
        w.WriteNumber("drop", s.drop);
        w.WriteNumber("maxExp", s.maxExp);
        w.WriteNumber("minSpawn", s.minSpawn);
        w.WriteNumber("revives", s.revives);
        w.WriteNumber("merges", s.merges);
        w.WriteNumber("coinsEarned", s.coinsEarned);
        w.WriteBoolean("currentCoin", s.currentCoin);
        w.WriteBoolean("nextCoin", s.nextCoin);
        w.WriteNumber("score", s.score);
        // The generator's state is part of the board's state, as the blocks still to come depend
        // on it.
        w.WriteNumber("rng", s.rng);
        w.WriteBoolean("over", s.over);
        w.WriteNumber("level", s.level);
        w.WriteNumber("targetExp", s.targetExp);
        w.WriteNumber("pressureFixed", s.pressureFixed);
        w.WriteNumber("stonesBroken", s.stonesBroken);
        w.WriteBoolean("won", s.won);
        w.WriteNumber("crazyMeter", s.crazyMeter);
        w.WriteNumber("crazyShots", s.crazyShots);
        w.WriteEndObject();
    }

    /// <summary>
    /// The tap counterpart of BlastState. Its "vals" key, like "exps" there, is what the restore
    /// command looks for to tell the two kinds of state apart.
    /// </summary>
    public static void TapState(Utf8JsonWriter w, TapState s)
    {
        w.WriteStartObject("state");
        w.WriteNumber("size", s.size);
        w.WriteNumber("moves", s.moves);
        w.WriteNumber("maxVal", s.maxVal);
        w.WriteNumber("taps", s.taps);
        w.WriteNumber("merges", s.merges);
        IntArray(w, "vals", s.vals);
        w.WriteNumber("score", s.score);
        w.WriteNumber("rng", s.rng);
        w.WriteBoolean("over", s.over);
        w.WriteEndObject();
    }

    /// <summary>
    /// Describes the level's definition only; no board is made or needed.
    /// </summary>
    public static void Level(Utf8JsonWriter w, LevelDef d)
    {
        w.WriteStartObject("level");
        w.WriteNumber("index", d.index);
        w.WriteNumber("chapter", d.chapter);
        w.WriteNumber("targetExp", d.targetExp);
        w.WriteNumber("startRows", d.startRows);
        w.WriteNumber("pressure", d.pressure);
        w.WriteNumber("stones", d.stones);
        w.WriteNumber("ices", d.ices);
        w.WriteNumber("par", d.par);
        w.WriteNumber("seed", d.seed);
        w.WriteString("name", d.Name);
        w.WriteEndObject();
    }

    /// <summary>
    /// Null and empty stay distinct: null prints as "ids":null and an empty array as "ids":[]. The
    /// key is written in both cases, so a line's set of keys doesn't depend on its data.
    /// </summary>
    static void IntArray(Utf8JsonWriter w, string name, int[]? values)
    {
        if (values == null)
        {
            w.WriteNull(name);
            return;
        }
        w.WriteStartArray(name);
        foreach (int v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    /// <summary>
    /// Follows IntArray's rule for null and empty, with JSON booleans as the values.
    /// </summary>
    static void BoolArray(Utf8JsonWriter w, string name, bool[]? values)
    {
        if (values == null)
        {
            w.WriteNull(name);
            return;
        }
        w.WriteStartArray(name);
        foreach (bool v in values) w.WriteBooleanValue(v);
        w.WriteEndArray();
    }
}
