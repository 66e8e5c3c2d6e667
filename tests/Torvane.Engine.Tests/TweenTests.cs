/*
 * Checks easing curves, single tweens and sequences by stepping a headless host and reading the
 * animated values between steps. A frame lasts 0.1 seconds, so durations translate directly into
 * frames and the expected values can be worked out by hand. Tweens are registered globally when
 * created and advance inside Step, so a test need not keep a reference; it can find, kill or
 * complete them by target or id. Most tests use linear easing, to make progress equal to elapsed
 * time over duration.
 */
using System.Numerics;
using Torvane.Engine.Hosting;
using Torvane.Engine.Tweening;
using Torvane.Engine.UI;

namespace Torvane.Engine.Tests;

public sealed class TweenTests : IDisposable
{
    readonly HeadlessHost _host = new(frameStep: 0.1f);
    readonly Node _node = new("N");

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The Back and Elastic rows leave the range 0 to 1 on purpose, so callers must not assume a
    /// clamped result. InBack mirrors OutBack: 1 - 1.0876975 = -0.0876975.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Easing_values(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Theory]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InOutSine)]
    public void Every_curve_starts_at_zero_and_ends_at_one(Ease ease)
    {
        // Compared without tolerance: a finished tween has to land on its target exactly, not near
        // it.
        Assert.Equal(0, Easing.Evaluate(ease, 0));
        Assert.Equal(1, Easing.Evaluate(ease, 1));
    }

    [Fact]
    public void A_tween_starts_next_frame_waits_its_delay_and_completes_once()
    {
        int done = 0;
        new Node("Spawner").AddComponent<RunInUpdate>().Action = () => _node.TweenPositionX(100, 0.4f).SetEase(Ease.Linear).SetDelay(0.2f).OnComplete(() => done++);
        _host.Step(); // created during this frame: untouched
        Assert.Equal(0, _node.AnchoredPosition.X);
        _host.Step();
        _node.AnchoredPosition = new Vector2(20, 0); // still in the delay: the start is captured when it ends
        // The second tenth of the delay passes here. The tween now takes 20 as its start, not the
        // 0 the node had when the tween was created.
        _host.Step();
        Assert.Equal(20, _node.AnchoredPosition.X, 3);
        _host.Step(2);
        // Two frames are half of 0.4 seconds, so X is halfway from 20 to 100.
        Assert.Equal(60, _node.AnchoredPosition.X, 3);
        _host.Step(2);
        Assert.Equal(100, _node.AnchoredPosition.X, 3);
        Assert.Equal(1, done);
        _host.Step(3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Scaled_time_slows_under_a_lowered_time_scale_and_real_time_does_not()
    {
        var scaled = new Node("S");
        var real = new Node("R");
        scaled.TweenScale(2, 1f).SetEase(Ease.Linear);
        real.TweenScale(2, 1f).SetEase(Ease.Linear).SetRealTime();
        _host.Step();
        Time.TimeScale = 0.05f;
        _host.Step(5);
        // Six frames of 0.1 give 0.6 in real time. The scaled tween gets 0.1 from the first frame
        // and 5 x 0.1 x 0.05 = 0.025 from the rest.
        Assert.Equal(1.6f, real.LocalScale.X, 3);
        Assert.Equal(1.125f, scaled.LocalScale.X, 3);
    }

    [Fact]
    public void Loops_restart_and_yoyo_forever()
    {
        var a = new Node("A");
        var b = new Node("B");
        a.TweenPositionX(10, 0.4f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        b.TweenPositionX(10, 0.4f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        _host.Step(3);
        // 0.3 of 0.4 seconds is three quarters of the way, the same for both in their first pass.
        Assert.Equal(7.5f, a.AnchoredPosition.X, 3);
        Assert.Equal(7.5f, b.AnchoredPosition.X, 3);
        _host.Step(2);
        // At 0.5 seconds both are a quarter into the second pass: restart counts up again from 0
        // to 2.5, while yoyo comes back down from 10 to 7.5.
        Assert.Equal(2.5f, a.AnchoredPosition.X, 3);
        Assert.Equal(7.5f, b.AnchoredPosition.X, 3);
        _host.Step(100);
        Assert.True(Tweens.IsTweening(a));
    }

    [Fact]
    public void Punch_and_shake_move_and_end_exactly_at_rest()
    {
        _node.LocalScale = Vector2.One;
        _node.AnchoredPosition = new Vector2(5, 7);
        Tween punch = _node.PunchScale(new Vector2(0.2f, 0.2f), 0.5f, 6, 0.6f);
        Tween shake = _node.ShakePosition(0.5f, 10, 30);
        _host.Step(2);
        Assert.NotEqual(Vector2.One, _node.LocalScale);
        Assert.NotEqual(new Vector2(5, 7), _node.AnchoredPosition);
        float maxOff = 0;
        for (int i = 0; i < 3; i++)
        {
            _host.Step();
            maxOff = MathF.Max(maxOff, Vector2.Distance(_node.AnchoredPosition, new Vector2(5, 7)));
        }
        // The offset must stay within the strength of 10 yet not vanish; a shake that did nothing
        // would fail the lower bound.
        Assert.InRange(maxOff, 0.001f, 10.001f);
        _host.Step(2);
        Assert.True(punch.IsComplete && shake.IsComplete);
        // Exact equality again: the oscillation must end on the values captured at the start, or
        // repeated punches would let the node drift.
        Assert.Equal(Vector2.One, _node.LocalScale);
        Assert.Equal(new Vector2(5, 7), _node.AnchoredPosition);
    }

    [Fact]
    public void Punch_with_low_elasticity_barely_swings_back_past_rest()
    {
        // Starts at the rest scale, so only a swing below rest can lower it.
        float min = 1;
        var tween = Tweens.To(() => 0f, _ => { }, 0f, 1f);
        tween.Kill();
        _node.PunchScale(new Vector2(1, 1), 1f, 6, 0f);
        for (int i = 0; i < 12; i++)
        {
            _host.Step();
            min = MathF.Min(min, _node.LocalScale.X);
        }
        Assert.Equal(1, min, 4);
    }

    [Fact]
    public void Kill_and_complete_by_target_and_id()
    {
        int done = 0;
        var other = new Node("O");
        _node.TweenPositionX(100, 1).OnComplete(() => done++);
        other.TweenPositionX(100, 1).SetId("move").OnComplete(() => done++);
        _host.Step(3);
        // Kill leaves the value where it is and skips OnComplete, while CompleteById jumps to the
        // end value and runs it. Both return how many tweens they reached.
        Assert.Equal(1, Tweens.Kill(_node));
        Assert.Equal(0, done);
        float stopped = _node.AnchoredPosition.X;
        Assert.InRange(stopped, 1, 99);
        Assert.Equal(1, Tweens.CompleteById("move"));
        Assert.Equal(100, other.AnchoredPosition.X);
        Assert.Equal(1, done);
        // Two seconds are enough for the killed tween to have finished had it still been running.
        _host.Step(20);
        Assert.Equal(stopped, _node.AnchoredPosition.X);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Sequences_append_join_wait_and_call_in_order()
    {
        var log = new List<string>();
        var img = _node.AddComponent<Image>();
        // Join starts together with the tween before it, and the next step waits for the longer of
        // the two. The fade therefore ends the first group at 0.4, the interval runs to 0.7, the
        // callback fires there and the move ends at 0.9.
        Sequence s = Tweens.Sequence()
            .Append(_node.TweenScale(2, 0.2f).SetEase(Ease.Linear))
            .Join(img.TweenAlpha(0, 0.4f).SetEase(Ease.Linear))
            .AppendInterval(0.3f)
            .AppendCallback(() => log.Add("call@" + Time.FrameCount))
            .Append(_node.TweenPositionY(90, 0.2f).SetEase(Ease.Linear));
        s.OnComplete(() => log.Add("done@" + Time.FrameCount));
        Assert.Equal(0.9f, s.TotalDuration, 4);
        _host.Step(3);
        Assert.Equal(2, _node.LocalScale.X, 3);
        // The fade is at 0.3 of 0.4 seconds, leaving a quarter, while the joined scale finished at
        // 0.2 and holds its value.
        Assert.Equal(0.25f, img.Alpha, 3);
        _host.Step(4);
        Assert.Equal(["call@7"], log);
        _host.Step(2);
        Assert.Equal(90, _node.AnchoredPosition.Y, 3);
        Assert.Equal(["call@7", "done@9"], log);
        // The finished sequence is no longer registered, so there is nothing left to kill.
        Assert.True(Tweens.Kill(img) == 0);
    }

    [Fact]
    public void Killing_by_target_reaches_sequences_that_animate_it()
    {
        Tweens.Sequence().Append(_node.TweenScale(3, 1f));
        _host.Step(2);
        Assert.True(Tweens.IsTweening(_node));
        // The sequence has no target of its own here and is found through the tween inside it. The
        // count is 1, so sequence and inner tween are not counted separately.
        Assert.Equal(1, Tweens.Complete(_node));
        Assert.Equal(3, _node.LocalScale.X, 3);
    }

    [Fact]
    public void Long_values_count_through_whole_numbers()
    {
        long shown = 0;
        var seen = new List<long>();
        // A float cannot hold this number exactly, so the exact comparison below fails if the
        // value is interpolated in single precision.
        Tweens.To(() => shown, v => { shown = v; seen.Add(v); }, 1_000_000_000_000L, 0.5f);
        _host.Step(7);
        Assert.Equal(1_000_000_000_000L, shown);
        // The sorted list equals the recorded one, so a counter on screen never runs backwards.
        Assert.Equal(seen.OrderBy(v => v), seen);
    }

    [Fact]
    public void Delayed_calls_and_destroyed_targets()
    {
        int calls = 0;
        Tweens.DelayedCall(0.3f, () => calls++).SetRealTime();
        // Adding 100 makes a wrongly run completion show up in the total, apart from the delayed
        // call's 1.
        _node.TweenScale(5, 1).OnComplete(() => calls += 100);
        _host.Step(2);
        // After 0.2 seconds neither has finished. Destroying the node drops its tween without
        // completing it, while the delayed call has no node and still fires at 0.3.
        _node.Destroy();
        _host.Step(5);
        Assert.Equal(1, calls);
        Assert.Equal(0, Tweens.ActiveCount);
    }
}
