using Torvane.Engine;
using Torvane.Engine.Tweening;

namespace Torvane.UI;

/// <summary>
/// A scale that grows and shrinks for as long as its node lives. A button's press feedback stops every animation of
/// the button, so the loop starts again once the press has settled.
/// </summary>
public sealed class Breathe : Component
{
    public float scale = 1.05f;
    public float seconds = 0.6f;
    public Ease ease = Ease.InOutSine;
    public bool realTime;

    public static Breathe On(Node node, float scale, float seconds, Ease ease, bool realTime = false)
    {
        Breathe b = node.AddComponent<Breathe>();
        b.scale = scale;
        b.seconds = seconds;
        b.ease = ease;
        b.realTime = realTime;
        return b;
    }

    protected override void Update()
    {
        if (Input.PointerHeld || Tweens.IsTweening(Node)) return;
        Node.TweenScale(scale, seconds).SetEase(ease).SetLoops(-1, LoopType.Yoyo).SetRealTime(realTime);
    }
}
