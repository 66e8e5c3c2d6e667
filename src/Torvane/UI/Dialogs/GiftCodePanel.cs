using Torvane.Engine;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.Sdk;

namespace Torvane.UI;

/// <summary>
/// The gift-code panel: the packaged template "UI/KelvraSdkGiftCode" with an input field, a Claim and a Close
/// button. While a code is on its way everything is locked; after a timeout the panel can be closed again or another
/// code sent (a late answer to the first is still granted until then).
/// </summary>
public sealed class GiftCodePanel : Component
{
    public const string TemplatePath = "UI/KelvraSdkGiftCode";

    static GiftCodePanel? open;

    InputField input = null!;
    Button claim = null!;
    Button close = null!;
    bool wired;

    public static bool IsOpen => IsAlive(open);

    internal InputField Input => input;

    /// <summary>Opens the panel over everything on the modal layer; nothing when one is open.</summary>
    public static void Open()
    {
        if (IsOpen) return;
        PerfRecorder.Building("GiftCodePanel");
        App? app = App.I;
        if (app == null)
        {
            Log.Error("[GiftCode] the gift-code panel needs the app's modal layer");
            return;
        }
        UiTemplate? template = Resources.LoadTemplate(TemplatePath);
        if (template == null)
        {
            Log.Error("[GiftCode] missing UI template Resources/" + TemplatePath);
            return;
        }
        Node node;
        try
        {
            node = template.Instantiate(app.ModalLayer);
        }
        catch (FormatException e)
        {
            Log.Error("[GiftCode] UI template " + TemplatePath + " is unusable: " + e.Message);
            return;
        }
        node.SetAsLastSibling();
        // The template's root is its dimmed backdrop: over the whole window, beyond the screens' column.
        node.AddComponent<FillWindow>().Fit();
        DressWithSkin(node);
        GiftCodePanel panel = node.AddComponent<GiftCodePanel>();
        if (!panel.wired)
        {
            Log.Error("[GiftCode] UI template " + TemplatePath + " lacks OpenAnim/RedeemCodePanel/Bg, ClaimBtn or CloseBtn");
            node.Destroy();
            return;
        }
        open = panel;
    }

    /// <summary>The sizes of the panel's texts, from its template (none without one).</summary>
    internal static IReadOnlyList<float> TextSizes() => Resources.LoadTemplate(TemplatePath)?.TextSizes() ?? [];

    /// <summary>Closes the open panel at once, busy or not (the log-out).</summary>
    public static void CloseIfOpen()
    {
        if (IsOpen) open!.Node.Destroy();
        open = null;
    }

    // Templates cannot name the skin's generated sprites: sliced images without a picture get its rounded one.
    static void DressWithSkin(Node root)
    {
        Sprite round = UiSkin.Get().round;
        Font font = UiSkin.Get().font;
        foreach (Image img in root.GetComponentsInChildren<Image>(includeInactive: true))
            if (img.Sprite == null && img.Type == ImageType.Sliced) img.Sprite = round;
        foreach (Text text in root.GetComponentsInChildren<Text>(includeInactive: true)) text.Font = font;
    }

    protected override void Awake()
    {
        Node? anim = Node.FindChild("OpenAnim");
        InputField? field = anim?.Find("RedeemCodePanel/Bg")?.GetComponent<InputField>();
        Button? claimButton = anim?.FindChild("ClaimBtn")?.GetComponent<Button>();
        Button? closeButton = anim?.FindChild("CloseBtn")?.GetComponent<Button>();
        if (field == null || claimButton == null || closeButton == null) return;
        input = field;
        claim = claimButton;
        close = closeButton;
        claim.Clicked += OnClaim;
        close.Clicked += Close;
        input.CharacterLimit = GiftCodeService.MaxLength;
        GiftCodeService.Finished += OnFinished;
        wired = true;
    }

    protected override void Start()
    {
        Refresh();
        input.Focus();
    }

    protected override void Update()
    {
        if (!Engine.Input.BackKeyDown) return;
        // The shell must not also act on this press.
        App.BackHandledFrame = Time.FrameCount;
        Close();
    }

    void Refresh()
    {
        bool idle = !GiftCodeService.Busy;
        input.Interactable = idle;
        close.Interactable = idle;
        claim.Interactable = idle;
    }

    public void Close()
    {
        if (!GiftCodeService.Busy) Node.Destroy();
    }

    void OnClaim()
    {
        if (GiftCodeService.Busy) return;
        if (GiftCodeService.Redeem(input.Value)) Refresh();
        else Refocus();
    }

    void Refocus()
    {
        if (input.IsInteractable) input.Focus();
    }

    void OnFinished(RedeemOutcome outcome)
    {
        Refresh();
        if (outcome == RedeemOutcome.Success)
        {
            input.Value = "";
            input.Unfocus();
        }
        else
        {
            Refocus();
        }
    }

    protected override void OnDestroy()
    {
        if (wired) GiftCodeService.Finished -= OnFinished;
        if (open == this) open = null;
    }

    internal static void ResetForTests() => open = null;
}
