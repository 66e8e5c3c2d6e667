using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Tweening;
using Torvane.Engine.UI;

namespace Torvane.UI;

/// <summary>
/// One block of either board: a rounded tile in its value's colour with the value on it, or a stone, an iced
/// block, a coin block or a cycling-colour wild block; plus the small animations every block performs. Shows what
/// it is told and knows nothing of the rules. Animations run on scaled game time.
/// </summary>
public sealed class BlockView : Component
{
    public const int KindNormal = 0, KindStone = 1, KindIce = 2;

    static readonly Color StoneColor = UiSkin.Hex("8C88A0");
    static readonly Color CrackedColor = UiSkin.Hex("6E6A80");
    static readonly Color GlowGold = new(1f, 0.85f, 0.3f);
    static readonly Color IceTint = new(0.75f, 0.95f, 1f, 0.55f);

    Image body = null!, shade = null!, glow = null!, overlay = null!;
    Image? shine;
    Text label = null!;
    Node? coin;
    CanvasGroup? group;
    Tween? move;
    float size;
    bool wild;
    int kind;
    int value;

    /// <summary>The block's element.</summary>
    public Node Rect => Node;

    /// <summary>The board's block id, kept for the screens.</summary>
    public int Id { get; set; }

    /// <summary>
    /// Whether high values and wild blocks show their glow (read when a value or wild mode is shown): a still
    /// picture of a block, such as a goal among many on the level map, goes without its pulsing halo.
    /// </summary>
    public bool Glows { get; set; } = true;

    public int Kind => kind;
    public int Value => value;
    public bool IsWild => wild;

    /// <summary>The colour effects should use for this block.</summary>
    public Color Color => kind == KindStone ? StoneColor : UiSkin.BlockColor(value);

    // The value's largest size and its outline, of the block's size: one- and two-digit values show at the largest.
    const float LabelMax = 0.44f, LabelOutline = 0.22f;

    /// <summary>
    /// Rasterises ahead the digits and unit letters of the values on blocks of <paramref name="size"/> units, at their
    /// largest size and with their outline, as they show under <paramref name="under"/>.
    /// </summary>
    internal static void Prerasterise(Node under, float size) =>
        UiKit.Prerasterise(under, LabelMax * size, LabelOutline, "0123456789KMB");

    /// <summary>Builds the block's tree, <paramref name="size"/> units square, under <paramref name="parent"/>.</summary>
    public static BlockView Create(Node parent, float size)
    {
        UiSkin skin = UiSkin.Get();
        Node root = UiKit.Rect("Block", parent);
        root.SizeDelta = new Vector2(size, size);
        BlockView v = root.AddComponent<BlockView>();
        v.size = size;

        v.glow = UiKit.Image(root, "Glow", skin.circle);
        v.glow.RaycastTarget = false;
        UiKit.Stretch(v.glow.Node, -0.28f * size);
        v.glow.Node.SetActive(false);

        Sprite? picture = skin.Art("block");
        v.shade = UiKit.Image(root, "Shade", skin.round, true);
        v.shade.RaycastTarget = false;
        UiKit.Stretch(v.shade.Node, 0.04f * size);
        v.shade.Node.AnchoredPosition += new Vector2(0, -0.045f * size);
        v.shade.Node.SetActive(picture == null);

        if (picture != null)
        {
            v.body = UiKit.Image(root, "Body", picture);
            v.body.PreserveAspect = false;
            UiKit.Stretch(v.body.Node);
        }
        else
        {
            v.body = UiKit.Image(root, "Body", skin.round, true);
            UiKit.Stretch(v.body.Node, 0.04f * size);
            v.body.Node.AnchoredPosition += new Vector2(0, 0.02f * size);
            Image shine = v.shine = UiKit.Image(v.body.Node, "Shine", skin.round, true);
            shine.RaycastTarget = false;
            shine.Color = new Color(1, 1, 1, 0.22f);
            shine.Node.AnchorMin = new Vector2(0.08f, 0.55f);
            shine.Node.AnchorMax = new Vector2(0.92f, 0.93f);
            shine.Node.OffsetMin = Vector2.Zero;
            shine.Node.OffsetMax = Vector2.Zero;
        }
        v.body.RaycastTarget = false;

        v.overlay = UiKit.Image(root, "Overlay", null);
        v.overlay.RaycastTarget = false;
        v.overlay.PreserveAspect = false;
        UiKit.Stretch(v.overlay.Node, -0.04f * size);
        v.overlay.Node.SetActive(false);

        v.label = UiKit.Text(root, "Value", "", 0.42f * size);
        UiKit.Stretch(v.label.Node, 0.12f * size);
        v.label.AutoSize = true;
        v.label.MinSize = 14;
        v.label.MaxSize = LabelMax * size;
        v.label.OutlineWidth = LabelOutline;
        v.label.OutlineColor = Color.FromBytes(20, 8, 40, 170);
        return v;
    }

    /// <summary>The body takes the colour, the shade the colour blended halfway to opaque black.</summary>
    void Paint(Color c)
    {
        body.Color = c;
        shade.Color = new Color(c.R * 0.5f, c.G * 0.5f, c.B * 0.5f, c.A + (1 - c.A) * 0.5f);
    }

    /// <summary>Shows a blast value (an exponent); a stone only stores it.</summary>
    public void SetExp(int exp)
    {
        value = exp;
        if (kind == KindStone) return;
        label.Value = UiKit.FormatBlock(exp);
        if (!wild) Paint(UiSkin.BlockColor(exp));
        bool show = exp > 7 && Glows;
        Tweens.Kill(glow.Node);
        glow.Node.LocalScale = Vector2.One;
        glow.Node.SetActive(show);
        if (!show) return;
        glow.Color = GlowGold.WithAlpha(exp >= 10 ? 0.55f : 0.35f);
        glow.Node.TweenScale(1.08f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>Shows a tap-board number.</summary>
    public void SetNumber(int number)
    {
        value = number;
        label.Value = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Paint(UiSkin.BlockColor(number));
    }

    /// <summary>Switches between a normal block, a stone (cracked below 2 hit points) and an iced block.</summary>
    public void SetKind(int kind, int hp)
    {
        UiSkin skin = UiSkin.Get();
        this.kind = kind;
        overlay.Node.SetActive(false);
        label.Node.SetActive(kind != KindStone);
        if (kind == KindStone)
        {
            Tweens.Kill(glow.Node);
            glow.Node.SetActive(false);
            Sprite? stone = skin.Art(hp < 2 ? "block_stone_cracked" : "block_stone");
            if (stone != null)
            {
                ShowBody(stone, false);
                body.Color = Color.White;
                shade.Node.SetActive(false);
            }
            else
            {
                Paint(hp < 2 ? CrackedColor : StoneColor);
            }
            return;
        }
        // Back from a stone picture: the tile or the block picture again.
        Sprite? picture = skin.Art("block");
        if (picture != null) ShowBody(picture, false);
        else ShowBody(skin.round, true);
        shade.Node.SetActive(picture == null);
        if (kind == KindIce)
        {
            Sprite? ice = skin.Art("block_ice");
            if (ice != null)
            {
                overlay.Sprite = ice;
                overlay.Type = ImageType.Simple;
                overlay.Color = Color.White;
            }
            else
            {
                overlay.Sprite = skin.round;
                overlay.Type = ImageType.Sliced;
                overlay.Color = IceTint;
            }
            overlay.Node.SetActive(true);
        }
        SetExp(value);
    }

    void ShowBody(Sprite sprite, bool sliced)
    {
        if (body.Sprite == sprite) return;
        body.Sprite = sprite;
        body.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        // The highlight belongs to the generated tile, not to a picture.
        shine?.Node.SetActive(sliced);
    }

    /// <summary>Wild mode: "?" on a block whose colour cycles through the hues (real time, so hit-stops do not slow it).</summary>
    public void SetWild(bool on)
    {
        wild = on;
        if (!on)
        {
            SetExp(value);
            return;
        }
        label.Value = "?";
        glow.Color = new Color(1, 1, 1, 0.5f);
        glow.Node.SetActive(Glows);
        Cycle();
    }

    protected override void Update()
    {
        if (wild) Cycle();
    }

    void Cycle()
    {
        double t = 0.9 * Time.RealTime;
        float h = (float)(t - Math.Floor(t));
        Color c = Color.FromHsv(h, 0.75f, 1f);
        Paint(c);
        glow.Color = c.WithAlpha(0.55f);
    }

    /// <summary>Shows or hides the coin marker in the upper-right corner (made on first use).</summary>
    public void SetCoin(bool on)
    {
        if (coin == null)
        {
            if (!on) return;
            float s = 0.38f * size;
            coin = UiKit.Icon(Node, "icon_coin", s);
            UiKit.Place(coin, Vector2.One, new Vector2(-0.18f * size, -0.18f * size), new Vector2(s, s));
        }
        coin.SetActive(on);
    }

    /// <summary>Opacity of the whole block.</summary>
    public void SetAlpha(float alpha)
    {
        group ??= Node.AddComponent<CanvasGroup>();
        group.Alpha = alpha;
    }

    // ---- animations (scaled time) ----

    public void Punch(float amount = 0.22f)
    {
        Tweens.Complete(Node);
        Node.LocalScale = Vector2.One;
        Node.PunchScale(new Vector2(amount, amount), 0.22f, 6, 0.6f);
    }

    public void Squash()
    {
        Tweens.Complete(Node);
        Node.LocalScale = new Vector2(1.18f, 0.82f);
        Node.TweenScale(1f, 0.22f).SetEase(Ease.OutElastic);
    }

    public void Shiver()
    {
        Tweens.Complete(Node);
        Node.ShakePosition(0.25f, 0.08f * size, 30, 90f, false, true);
    }

    /// <summary>
    /// Moves to <paramref name="position"/>; a new move replaces the one still running, from where the block is. A
    /// block resting there already stays as it is (playback moves every block of the board after each step).
    /// </summary>
    public void MoveTo(Vector2 position, float seconds, Ease ease = Ease.OutQuad)
    {
        bool moving = move is { IsActive: true };
        if (!moving && Node.AnchoredPosition == position) return;
        if (moving) move!.Kill();
        move = Node.TweenPosition(position, seconds).SetEase(ease).SetId(this);
    }

    /// <summary>Shrinks away and destroys the block.</summary>
    public void Vanish(float seconds = 0.14f)
    {
        Tweens.KillById(this);
        Tweens.Kill(Node);
        Node.TweenScale(0f, seconds).SetEase(Ease.InBack).OnComplete(Node.Destroy);
    }

    protected override void OnDestroy()
    {
        Tweens.KillById(this);
        Tweens.Kill(Node);
        if (glow != null) Tweens.Kill(glow.Node);
    }
}
