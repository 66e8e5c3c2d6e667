using System.Globalization;

namespace Torvane.Replays;

/// <summary>What a player can do to a board: the blast moves first, then the tap moves.</summary>
public enum MoveKind { Shoot, Swap, Hammer, Bomb, Revive, Tap, Smash, Refill }

/// <summary>
/// One move of a run, as the rules simulator's traces write it: <c>shoot COL</c>, <c>swap</c>, <c>hammer COL ROW</c>,
/// <c>bomb ROW</c>, <c>revive</c> on the blast board; <c>tap X Y</c>, <c>smash X Y</c>, <c>refill</c> on the tap board
/// (a paid continue is a refill). <see cref="A"/> and <see cref="B"/> are its numbers in that order, 0 when unused.
/// </summary>
public readonly record struct Move(MoveKind Kind, int A = 0, int B = 0)
{
    /// <summary>Most characters a move's text may have; longer texts are refused before they are looked at.</summary>
    public const int MaxTextLength = 40;

    public static Move Shoot(int col) => new(MoveKind.Shoot, col);
    public static readonly Move Swap = new(MoveKind.Swap);
    public static Move Hammer(int col, int row) => new(MoveKind.Hammer, col, row);
    public static Move Bomb(int row) => new(MoveKind.Bomb, row);
    public static readonly Move Revive = new(MoveKind.Revive);
    public static Move Tap(int x, int y) => new(MoveKind.Tap, x, y);
    public static Move Smash(int x, int y) => new(MoveKind.Smash, x, y);
    public static readonly Move Refill = new(MoveKind.Refill);

    /// <summary>A move of the blast board (else of the tap board).</summary>
    public bool OnBlast => Kind <= MoveKind.Revive;

    static readonly string[] Words = ["shoot", "swap", "hammer", "bomb", "revive", "tap", "smash", "refill"];
    static readonly string[] Usages = ["shoot COL", "swap", "hammer COL ROW", "bomb ROW", "revive", "tap X Y", "smash X Y", "refill"];

    /// <summary>How many numbers a move of this kind carries.</summary>
    static int Arity(MoveKind kind) => kind switch
    {
        MoveKind.Shoot or MoveKind.Bomb => 1,
        MoveKind.Hammer or MoveKind.Tap or MoveKind.Smash => 2,
        _ => 0,
    };

    public override string ToString() => Arity(Kind) switch
    {
        0 => Words[(int)Kind],
        1 => Words[(int)Kind] + " " + Num(A),
        _ => Words[(int)Kind] + " " + Num(A) + " " + Num(B),
    };

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a move written exactly as <see cref="ToString"/> writes one: a lower-case word and its numbers, one space
    /// apart, each number a plain non-negative decimal. False, with the reason, for anything else.
    /// </summary>
    public static bool TryParse(string? text, out Move move, out string error)
    {
        move = default;
        if (string.IsNullOrEmpty(text))
        {
            error = "an empty move";
            return false;
        }
        if (text.Length > MaxTextLength)
        {
            error = "a move longer than " + Num(MaxTextLength) + " characters";
            return false;
        }
        string[] parts = text.Split(' ');
        int kind = Array.IndexOf(Words, parts[0]);
        if (kind < 0)
        {
            error = "not a move (the moves are " + string.Join(", ", Words) + ")";
            return false;
        }
        var k = (MoveKind)kind;
        int[] numbers = new int[2];
        if (parts.Length - 1 != Arity(k))
        {
            error = "not a move (write it \"" + Usages[kind] + "\")";
            return false;
        }
        for (int i = 1; i < parts.Length; i++)
        {
            if (!TryNumber(parts[i], out numbers[i - 1]))
            {
                error = "not a move (\"" + Echo(parts[i]) + "\" is not a whole number from 0)";
                return false;
            }
        }
        move = new Move(k, numbers[0], numbers[1]);
        error = "";
        return true;
    }

    /// <summary>Digits only, no sign, no leading zero, within a 32-bit integer.</summary>
    static bool TryNumber(string s, out int value)
    {
        value = 0;
        if (s.Length == 0 || s.Length > 10 || (s.Length > 1 && s[0] == '0')) return false;
        foreach (char c in s)
            if (c is < '0' or > '9') return false;
        return int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    static string Echo(string s) => s.Length <= 12 ? s : s[..12] + "...";
}
