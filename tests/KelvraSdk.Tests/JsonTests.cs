/*
 * Pins down how the SDK reads and writes JSON: PurchaseResult.Parse for purchase payloads,
 * Json.Object for flat objects built from name and value pairs, and SdkJsonNode for looking
 * members up. Bad input is expected to give defaults or an empty object, not an exception.
 */
using KelvraSDK;

namespace KelvraSdk.Tests;

public sealed class JsonTests
{
    /// <summary>
    /// Missing, null or unreadable input gives "" for the texts, "purchase" for the source and null
    /// for reward, grant and projection. The last row shows the conversions: 42 and true become
    /// text, an object or array where text belongs counts as absent, and the projection stays raw
    /// JSON, so a string keeps its quotes.
    /// </summary>
    [Theory]
    [InlineData(null, "", "purchase", "", "", null, null, null)]
    [InlineData("", "", "purchase", "", "", null, null, null)]
    [InlineData("not json", "", "purchase", "", "", null, null, null)]
    [InlineData("[1,2]", "", "purchase", "", "", null, null, null)]
    [InlineData("{\"transactionKey\":null,\"source\":null,\"rewardJson\":null,\"projection\":null}", "", "purchase", "", "", null, null, null)]
    [InlineData("{\"transactionKey\":\"t\\\"1\",\"source\":\"recovery\",\"authorityMode\":\"DIRECT_GAMECENTER\",\"productId\":\"p\",\"rewardJson\":\"{\\\"1\\\":5}\",\"grantId\":\"g\",\"projection\":{\"a\": [1, 2]}}",
        "t\"1", "recovery", "DIRECT_GAMECENTER", "p", "{\"1\":5}", "g", "{\"a\": [1, 2]}")]
    [InlineData("{\"transactionKey\":42,\"source\":true,\"productId\":{\"x\":1},\"rewardJson\":[1],\"projection\":\"text\"}",
        "42", "true", "", "", null, null, "\"text\"")]
    public void Parse_reads_leniently_and_never_fails(string? payload, string key, string source, string authority,
        string product, string? reward, string? grant, string? projection)
    {
        PurchaseResult r = PurchaseResult.Parse(payload!);
        Assert.Equal(key, r.TransactionKey);
        Assert.Equal(source, r.Source);
        Assert.Equal(authority, r.AuthorityMode);
        Assert.Equal(product, r.ProductId);
        Assert.Equal(reward, r.RewardJson);
        Assert.Equal(grant, r.GrantId);
        Assert.Equal(projection, r.ProjectionJson);
    }

    [Fact]
    public void Object_writes_pairs_without_spaces_escaping_texts_only()
    {
        Assert.Equal("{}", Json.Object());
        Assert.Equal("{\"ok\":false,\"errorCode\":\"CONFIG_INVALID\"}", Json.Object("ok", false, "errorCode", "CONFIG_INVALID"));
        Assert.Equal("{\"n\":null,\"i\":-3,\"d\":1.5,\"t\":true}", Json.Object("n", null, "i", -3, "d", 1.5, "t", true));
        Assert.Equal("{\"s\":\"a\\\\b\\\"c\\nd\\re\\tf\\u0001\"}", Json.Object("s", "a\\b\"c\nd\re\tf\u0001"));
    }

    [Fact]
    public void Numbers_are_written_the_same_in_every_culture()
    {
        var old = System.Globalization.CultureInfo.CurrentCulture;
        // German formatting would write 2,25, and that comma would split the value in JSON. The
        // finally block puts the old culture back for whatever runs next on this thread.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal("{\"d\":2.25}", Json.Object("d", 2.25));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = old;
        }
    }

    [Fact]
    public void The_document_model_looks_members_up_on_objects_only()
    {
        SdkJsonNode root = SdkJsonNode.Parse("{\"a\":{\"b\":\"x\"},\"n\":null,\"list\":[{\"b\":1}]}");
        Assert.Equal("x", root["a"]!["b"]!.ScalarText);
        // A member that is present but null yields a node with IsNull set, whereas a missing
        // member yields a C# null.
        Assert.True(root["n"]!.IsNull);
        // The array's element does have a "b", but looking up a name on an array does not reach
        // into its elements.
        Assert.Null(root["list"]!["b"]);
        Assert.Null(root["missing"]);
        Assert.True(SdkJsonNode.Parse("{oops").IsObject);
        Assert.Equal("{}", SdkJsonNode.Parse("{oops").ToJson());
    }
}
