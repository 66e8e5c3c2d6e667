namespace KelvraSDK;

/// <summary>What the SDK reports about a confirmed purchase, read leniently from its event payload.</summary>
public sealed record PurchaseResult
{
    PurchaseResult()
    {
    }

    public string TransactionKey { get; private init; } = "";
    public string Source { get; private init; } = "purchase";
    public string AuthorityMode { get; private init; } = "";
    public string ProductId { get; private init; } = "";
    public string? RewardJson { get; private init; }
    public string? GrantId { get; private init; }
    public string? ProjectionJson { get; private init; }

    /// <summary>Never fails: a payload that is empty or not JSON gives the defaults.</summary>
    public static PurchaseResult Parse(string? payloadJson)
    {
        SdkJsonNode root = SdkJsonNode.Parse(payloadJson);
        SdkJsonNode? projection = root["projection"];
        return new PurchaseResult
        {
            TransactionKey = Scalar(root, "transactionKey") ?? "",
            Source = Scalar(root, "source") ?? "purchase",
            AuthorityMode = Scalar(root, "authorityMode") ?? "",
            ProductId = Scalar(root, "productId") ?? "",
            RewardJson = Scalar(root, "rewardJson"),
            GrantId = Scalar(root, "grantId"),
            ProjectionJson = projection == null || projection.IsNull ? null : projection.ToJson(),
        };
    }

    static string? Scalar(SdkJsonNode root, string name) => root[name]?.ScalarText;
}
