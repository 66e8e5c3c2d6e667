/*
 * Holds the identity SdkBootstrap sets on BootstrapReady and clears at log-out; gift-code requests
 * and receipts are matched against its UserId before granting.
 */
namespace Torvane.Sdk;

/// <summary>The signed-in account, as the SDK last reported it.</summary>
public static class SdkAccount
{
    public static bool IsReady { get; private set; }
    public static string UserId { get; private set; } = "";
    public static string DisplayName { get; private set; } = "";

    public static event Action? Changed;

    public static void SetReady(string? userId, string? displayName)
    {
        IsReady = true;
        UserId = userId ?? "";
        DisplayName = displayName ?? "";
        // Raised last, so handlers see all three values updated; a repeated sign-in with equal
        // values raises it too.
        Changed?.Invoke();
    }

    public static void Clear()
    {
        IsReady = false;
        UserId = "";
        DisplayName = "";
        Changed?.Invoke();
    }

    internal static void ResetForTests()
    {
        IsReady = false;
        UserId = "";
        DisplayName = "";
        // Drops the subscribers without notifying them, unlike Clear.
        Changed = null;
    }
}
