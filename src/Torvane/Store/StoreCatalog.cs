/*
 * Turns catalog JSON into a list of products, accepting the whole text or none of it. The text
 * overload of TryParse only parses the JSON and hands the value to the other overload, which
 * checks the root, the revision, the iap array and then each product in order. StoreCatalogService
 * chooses the revision rule by the source of the text, and later compares revision and SourceJson
 * to decide whether a remote catalog replaces the current one.
 */
using System.Globalization;
using Torvane.Meta;

namespace Torvane.Store;

/// <summary>What the shop sells: coin packs with a price in US dollars and their rewards, validated strictly.</summary>
public sealed class StoreCatalog
{
    public enum Revision
    {
        /// <summary>Cache and remote catalogs carry a revision.</summary>
        Required = 0,
        /// <summary>The packaged fallback has none.</summary>
        Forbidden = 1,
    }

    /// <summary>
    /// Has no revision, so it passes TryParse only under Revision.Forbidden.
    /// </summary>
    public const string EmptyJson = "{\"iap\":[]}";

    /// <summary>
    /// Stays 0 for a catalog read under Revision.Forbidden.
    /// </summary>
    public long revision;
    public List<Product> iap = new();

    /// <summary>The exact text the catalog was read from.</summary>
    public string SourceJson { get; private set; } = EmptyJson;

    /// <summary>
    /// Builds a new instance on each read, because iap is a mutable list that a shared instance
    /// would expose to every user.
    /// </summary>
    public static StoreCatalog Empty => new();

    /// <summary>
    /// Record equality compares the rewards lists by reference, so two products parsed from the
    /// same text are not equal.
    /// </summary>
    public sealed record Product(string productId, string priceUsd, List<Reward> rewards)
    {
        /// <summary>
        /// The price keeps the text it was validated as, without rounding or padding: "4.99" gives
        /// "$4.99" and ".5" gives "$.5".
        /// </summary>
        public string PriceLabel => "$" + priceUsd;

        /// <summary>The coins of the pack (the first coin reward), 0 when it has none.</summary>
        public int Coins
        {
            get
            {
                // Amounts are not summed: coin rewards of 100 and then 50 give 100.
                foreach (Reward r in rewards)
                    if (r.itemId == ItemIds.Coin) return r.amount;
                return 0;
            }
        }
    }

    /// <summary>
    /// Matches case-sensitively and returns null for an unknown id; TryParse has already ruled out
    /// duplicates.
    /// </summary>
    public Product? Find(string productId)
    {
        foreach (Product p in iap)
            if (string.Equals(p.productId, productId, StringComparison.Ordinal)) return p;
        return null;
    }

    public static bool TryParse(string? json, Revision revisionRule, out StoreCatalog? catalog, out string? error)
    {
        object? root;
        try
        {
            root = MiniJson.Parse(json);
        }
        catch (MiniJson.ParseException e)
        {
            catalog = null;
            error = "invalid json: " + e.Message;
            return false;
        }
        return TryParse(root, json ?? "", revisionRule, out catalog, out error);
    }

    /// <summary>The same checks on an already parsed value; the first rule that fails gives the error.</summary>
    public static bool TryParse(object? rootObj, string sourceJson, Revision revisionRule, out StoreCatalog? catalog, out string? error)
    {
        // Stays null until every check has passed, so a caller never receives a partly filled
        // catalog.
        catalog = null;
        if (rootObj is not OrderedDictionary<string, object?> root)
        {
            error = "root must be an object";
            return false;
        }
        var result = new StoreCatalog { SourceJson = sourceJson ?? "" };
        bool hasRevision = root.TryGetValue("revision", out object? rev);
        if (revisionRule == Revision.Required)
        {
            // Only a value parsed as a long qualifies: the text "5" fails, and so does 2147483648,
            // one above the limit.
            if (!hasRevision || rev is not long r || r < 0 || r > int.MaxValue)
            {
                error = "revision must be an integer in 0..2147483647";
                return false;
            }
            result.revision = r;
        }
        else if (hasRevision)
        {
            error = "revision is not allowed in the local fallback";
            return false;
        }

        if (!root.TryGetValue("iap", out object? iapValue) || iapValue is not List<object?> items)
        {
            error = "iap must be an array";
            return false;
        }
        // Ordinal like Find, so ids differing only in case are separate products, while an exact
        // repeat rejects the whole catalog.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < items.Count; i++)
        {
            string at = "iap[" + i.ToString(CultureInfo.InvariantCulture) + "]";
            if (items[i] is not OrderedDictionary<string, object?> p)
            {
                error = at + " must be an object";
                return false;
            }
            if (!p.TryGetValue("productId", out object? idValue) || idValue is not string id || string.IsNullOrWhiteSpace(id))
            {
                error = at + ".productId is required";
                return false;
            }
            if (!seen.Add(id))
            {
                error = "duplicate productId " + id;
                return false;
            }
            if (!p.TryGetValue("priceUsd", out object? priceValue) || priceValue is not string price || !IsPositiveDecimal(price))
            {
                error = at + ".priceUsd must be a positive decimal string";
                return false;
            }
            if (!p.TryGetValue("rewards", out object? rewardsValue) || rewardsValue == null)
            {
                error = at + ".rewards: missing";
                return false;
            }
            // The parser's own detail is discarded, so the error names only the product's index.
            if (!RewardParser.ParseStrict(rewardsValue, out List<Reward> rewards, out _))
            {
                error = at + ".rewards: invalid";
                return false;
            }
            result.iap.Add(new Product(id, price, rewards));
        }
        catalog = result;
        error = null;
        return true;
    }

    /// <summary>Digits with at most one ".", nothing else, and a value above 0.</summary>
    static bool IsPositiveDecimal(string s)
    {
        if (s.Length == 0) return false;
        int dots = 0, digits = 0;
        foreach (char c in s)
        {
            if (c == '.') dots++;
            else if (c is >= '0' and <= '9') digits++;
            else return false;
        }
        // Rejects "1.2.3" for its two dots and "." for having no digits.
        if (dots > 1 || digits == 0) return false;
        // The scan has already excluded signs, spaces and exponents. What can still fail here is a
        // zero such as "0.00", or a number too large for decimal.
        return decimal.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out decimal v) && v > 0;
    }
}
