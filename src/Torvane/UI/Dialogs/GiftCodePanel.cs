using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.Sdk;

namespace Torvane.UI;

/// <summary>
/// The gift-code panel: the packaged template "UI/KelvraSdkGiftCode" with an input field, a Claim and a Close
/// button. Enter in the field claims as Claim does. While a code is on its way everything is locked; after a timeout
/// the panel can be closed again or another code sent (a late answer to the first is still granted until then). The
/// outcome stays under the field until the code is changed. A player on the pad or the keys gets an on-screen
/// keyboard of letters and digits under the panel (it stays once shown, so a nudge of the mouse does not move it).
/// </summary>
public sealed class GiftCodePanel : Component
{
    public const string TemplatePath = "UI/KelvraSdkGiftCode";

    static GiftCodePanel? open;

    /// <summary>The template's hint, in the words of the device in use.</summary>
    public static readonly Prompt Hint = new("Type your code and tap Claim", "Type your code and press Enter",
        "Pick the letters below, then Claim");

    /// <summary>The on-screen keyboard's rows; "Del" ends the third and takes the last character back, "Claim" ends the last.</summary>
    public static readonly string[] KeyRows = ["1234567890", "QWERTYUIOP", "ASDFGHJKL", "ZXCVBNM"];

    const float KeySize = 70, KeyPitch = 78, KeyboardGap = 16;
    static readonly Color Good = UiSkin.Primary, Bad = UiSkin.Gold;

    InputField input = null!;
    Button claim = null!;
    Button close = null!;
    Text result = null!;
    Node? keyboard;
    Button? keyboardClaim;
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
        input.Submitted += _ => OnClaim();
        input.ValueChanged += _ => SayResult("", Good);
        GiftCodeService.Finished += OnFinished;
        Engine.Input.DeviceChanged += OnDevice;
        BuildResult(field.Node.Parent ?? anim!);
        if (field.Node.Parent?.FindChild("Hint")?.GetComponent<Text>() is { } hint) PromptText.Show(hint, Hint);
        wired = true;
    }

    protected override void Start()
    {
        Refresh();
        input.Focus();
        OnDevice(Engine.Input.Device);
        // A pad cannot type: its ring starts on the keyboard's first letter.
        if (Engine.Input.Device == InputDevice.Pad && keyboard?.Find("Row1/Key_Q")?.GetComponent<Button>() is { } first)
            FocusNavigator.Focus(first, showRing: true);
    }

    /// <summary>The outcome line, under the field.</summary>
    void BuildResult(Node panel)
    {
        result = UiKit.Text(panel, "Result", "", 34);
        result.AutoSize = true;
        result.MinSize = 20;
        result.MaxSize = 34;
        UiKit.Place(result.Node, new Vector2(0.5f, 0.5f), new Vector2(0, -95), new Vector2(760, 60));
    }

    void SayResult(string text, Color colour)
    {
        result.Value = text;
        result.Color = colour;
    }

    void OnDevice(InputDevice device)
    {
        if (device == InputDevice.Mouse || keyboard != null) return;
        BuildKeyboard();
        Refresh();
    }

    /// <summary>Rows of letter and digit keys under the panel, which moves up to keep the whole in the middle.</summary>
    void BuildKeyboard()
    {
        Node? anim = Node.FindChild("OpenAnim");
        if (anim == null) return;
        float height = KeyRows.Length * KeyPitch + 24;
        Image box = UiKit.Box(anim, "Keyboard", UiSkin.PanelDark, big: true);
        keyboard = box.Node;
        keyboard.AnchorMin = keyboard.AnchorMax = new Vector2(0.5f, 0);
        keyboard.Pivot = new Vector2(0.5f, 1);
        keyboard.SizeDelta = new Vector2(880, height);
        keyboard.AnchoredPosition = new Vector2(0, -KeyboardGap);
        anim.AnchoredPosition += new Vector2(0, (height + KeyboardGap) / 2);
        for (int r = 0; r < KeyRows.Length; r++)
        {
            Node row = UiKit.Rect("Row" + r.ToString(System.Globalization.CultureInfo.InvariantCulture), keyboard);
            UiKit.Place(row, new Vector2(0.5f, 1), new Vector2(0, -12 - KeyPitch * (r + 0.5f)), new Vector2(880, KeyPitch));
            string keys = KeyRows[r];
            // The last two rows end in a wide key: Del, and Claim, so a pad never has to leave the keyboard.
            (string Name, Color Colour, Action Press)? wide = r switch
            {
                2 => ("Del", UiSkin.Danger, Delete),
                3 => ("Claim", UiSkin.Primary, OnClaim),
                _ => null,
            };
            int count = keys.Length + (wide != null ? 2 : 0);
            float x = -KeyPitch * (count - 1) / 2f;
            foreach (char ch in keys)
            {
                char c = ch;
                Button key = UiKit.Button(row, "Key_" + c, c.ToString(), UiSkin.Card, () => Type(c), 40);
                UiKit.Place(key.Node, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(KeySize, KeySize));
                x += KeyPitch;
            }
            if (wide is not var (name, colour, press)) continue;
            Button last = UiKit.Button(row, "Key_" + name, name, colour, press, 36);
            UiKit.Place(last.Node, new Vector2(0.5f, 0.5f), new Vector2(x + KeyPitch / 2, 0), new Vector2(KeyPitch + KeySize, KeySize));
            keyboardClaim = name == "Claim" ? last : keyboardClaim;
        }
    }

    void Type(char c)
    {
        if (!input.IsInteractable || (input.CharacterLimit > 0 && input.Value.Length >= input.CharacterLimit)) return;
        input.Value += c;
        SayResult("", Good);
    }

    void Delete()
    {
        if (!input.IsInteractable || input.Value.Length == 0) return;
        input.Value = input.Value[..^1];
        SayResult("", Good);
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
        if (keyboardClaim != null) keyboardClaim.Interactable = idle;
    }

    public void Close()
    {
        if (!GiftCodeService.Busy) Node.Destroy();
    }

    void OnClaim()
    {
        if (GiftCodeService.Busy) return;
        if (GiftCodeService.Redeem(input.Value))
        {
            SayResult("", Good);
            Refresh();
        }
        else
        {
            SayResult(GiftCodeService.LastMessage, Bad);
            Refocus();
        }
    }

    void Refocus()
    {
        if (input.IsInteractable) input.Focus();
    }

    void OnFinished(RedeemOutcome outcome)
    {
        Refresh();
        SayResult(GiftCodeService.LastMessage, outcome == RedeemOutcome.Success ? Good : Bad);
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
        if (wired)
        {
            GiftCodeService.Finished -= OnFinished;
            Engine.Input.DeviceChanged -= OnDevice;
        }
        if (open == this) open = null;
    }

    internal static void ResetForTests() => open = null;
}
