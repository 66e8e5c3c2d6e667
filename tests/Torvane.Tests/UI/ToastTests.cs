/*
 * Checks the toast messages: how they are shown, merged, queued, timed, laid out and reused. A
 * call to show returns a handle, whose entry has a view only while the toast is on screen. Up to
 * three toasts are visible and eight more wait; as a slot frees up, the next one moves in on a
 * later step. The tests step the headless clock and read the host's visible list, queue and views.
 * A toast with default timing lives about 2 s: 0.15 s fading in, 1.6 s held, then the fade-out.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.UI;

namespace Torvane.Tests.UI;

public sealed class ToastTests : KitTest
{
    /// <summary>
    /// Read from the class on each use and not kept, since the host is thrown away by the reset
    /// between tests.
    /// </summary>
    static ToastHost H => ToastHost.Instance;

    /// <summary>
    /// Only for a toast on screen: a waiting one has no view, and this would throw.
    /// </summary>
    static float Alpha(ToastHandle h) => h.entry!.view!.group.Alpha;
    static string Shown(ToastHandle h) => h.entry!.view!.label.Value;
    static IEnumerable<string> VisibleTexts => H.Visible.Select(e => e.text);

    static ToastOptions Keyed(string key, int value = 0, Func<int, string>? text = null) =>
        new() { mergeKey = key, mergeValue = value, mergeText = text };

    /// <summary>Three visible toasts that stay up for a long time.</summary>
    static void FillVisible()
    {
        // The texts differ so that the throttle for repeats doesn't refuse them, and 60 s outlasts
        // the tests that use them.
        for (int i = 0; i < 3; i++) Toast.Show("busy " + i, new ToastOptions { holdSeconds = 60 });
    }

    [Fact]
    public void The_host_is_made_on_first_use_with_its_own_top_canvas_and_HideAll_makes_none()
    {
        // Clearing with nothing shown must not create the host as a side effect.
        Toast.HideAll();
        Toast.ClearByKey("hint");
        Assert.False(ToastHost.HasInstance);
        Assert.Null(SceneManager.FindRoot("[ToastHost]"));

        Toast.Show("Hello", null);
        Node root = SceneManager.FindRoot("[ToastHost]")!;
        Assert.True(root.IsPersistent);
        Canvas c = root.GetComponent<Canvas>()!;
        Assert.Equal(32000, c.SortingOrder);
        Assert.Equal(new Vector2(1170, 2532), c.ReferenceResolution);
        Assert.Equal(1f, c.MatchWidthOrHeight);
        // Toasts lie above the rest of the UI, so they must let touches through.
        Assert.False(root.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        Node toast = root.Find("SafeArea/Toast")!;
        Assert.Equal("Hello", toast.FindChild("Text")!.GetComponent<Text>()!.Value);
        Assert.False(toast.GetComponent<Image>()!.RaycastTarget);
        Assert.Equal(ToastConfig.Background, toast.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void Unkeyed_repeats_within_the_throttle_are_refused()
    {
        ToastHandle a = Toast.Show("Saved", null);
        StepSeconds(0.2f);
        ToastHandle b = Toast.Show("Saved", null);
        StepSeconds(0.15f);
        // 0.35 s after the accepted toast but only 0.15 s after the refused one. As a gap of 0.2 s
        // was refused above, a refusal can't have restarted the throttle.
        ToastHandle c = Toast.Show("Saved", null);
        Assert.True(a.IsActive);
        Assert.False(b.IsActive);
        Assert.True(c.IsActive);
        Assert.NotSame(a, c);
        // Empty and null texts give an inactive handle, not null, so callers can use the result
        // unchecked.
        Assert.False(Toast.Show("", null).IsActive);
        Assert.False(Toast.Show(null, null).IsActive);
    }

    [Fact]
    public void Keyed_shows_merge_into_one_toast_and_restart_its_hold()
    {
        ToastHandle first = Toast.Show("Not enough coins", Keyed("coins"));
        // Four merges 0.7 s apart take 2.8 s, longer than one toast would live without its hold
        // being restarted.
        for (int i = 0; i < 4; i++)
        {
            StepSeconds(0.7f);
            Assert.Same(first, Toast.Show("Not enough coins", Keyed("coins")));
        }
        Assert.Single(H.Visible);
        Assert.Equal(1, Alpha(first));
        // 2.8 s have passed; the last merge was just now, so the toast holds for another 1.6 s.
        StepSeconds(1.5f);
        Assert.True(first.IsActive);
        Assert.Equal(1, Alpha(first));
        StepSeconds(0.4f);
        Assert.False(first.IsActive);
    }

    [Fact]
    public void A_running_total_builds_the_text_of_merged_coin_gains()
    {
        static string Text(int total) => "coin +" + UiKit.FormatCoins(total);
        // No text is needed when a builder is given; it makes the text from the total.
        ToastHandle h = Toast.Show(null, Keyed("coin_gain", 10, Text));
        Assert.Equal("coin +10", Shown(h));
        Toast.Show(null, Keyed("coin_gain", 5, Text));
        StepSeconds(0.1f);
        // The amounts add up to 10 + 5 + 20 = 35. The builder of the first call stays in charge,
        // and the new text and builder are ignored.
        Toast.Show("ignored", Keyed("coin_gain", 20, _ => "other builder"));
        Assert.Single(H.Visible);
        Assert.Equal("coin +35", Shown(h));
    }

    [Fact]
    public void A_merge_into_a_fading_toast_brings_it_back_for_a_full_hold_and_a_fading_in_one_keeps_fading_in()
    {
        ToastHandle h = Toast.Show("Level 2", Keyed("level_up"));
        StepSeconds(0.05f);
        Toast.Show("Level 3", Keyed("level_up"));
        // 0.05 s into a fade-in of 0.15 s the alpha is about 1/3; the merge changes the text but
        // doesn't jump to full opacity.
        Assert.InRange(Alpha(h), 0.1f, 0.6f);
        Assert.Equal("Level 3", Shown(h));

        // Now 1.9 s after the first show: 0.15 s of fade-in and 1.6 s of hold ended at 1.75 s, so
        // the fade-out is partly done.
        StepSeconds(1.75f + 0.1f);
        Assert.InRange(Alpha(h), 0.2f, 0.9f);
        Toast.Show("Level 4", Keyed("level_up"));
        Assert.Equal(1, Alpha(h));
        Assert.Equal("Level 4", Shown(h));
        // Just short of the full 1.6 s hold that the merge started; 0.15 s later the toast is
        // fading again.
        StepSeconds(1.55f);
        Assert.Equal(1, Alpha(h));
        StepSeconds(0.15f);
        Assert.True(Alpha(h) < 1);
    }

    [Fact]
    public void A_fourth_toast_waits_until_the_first_has_faded_out()
    {
        ToastHandle a = Toast.Show("one", null);
        StepSeconds(0.5f);
        Toast.Show("two", null);
        Toast.Show("three", null);
        ToastHandle d = Toast.Show("four", null);
        Assert.Equal(["one", "two", "three"], VisibleTexts);
        // A waiting toast counts as active even though it has no view yet.
        Assert.True(d.IsActive);
        Assert.Null(d.entry!.view);
        // The first toast is now 1.95 s old and still fading, so its slot is taken. At 2.05 s it
        // is gone.
        StepSeconds(1.45f);
        Assert.Null(d.entry.view);
        StepSeconds(0.1f);
        Assert.False(a.IsActive);
        Assert.Equal(["two", "three", "four"], VisibleTexts);
        Assert.True(Alpha(d) < 0.5f);
    }

    [Fact]
    public void Full_queue_and_the_queue_policies()
    {
        FillVisible();
        // ToList runs the shows once; a lazy sequence would show them again each time it is read.
        var waiting = Enumerable.Range(0, 8).Select(i => Toast.Show("wait " + i, null)).ToList();
        Assert.All(waiting, w => Assert.True(w.IsActive));
        // The queue holds eight, and a toast too many is refused without pushing out a waiting
        // one.
        ToastHandle ninth = Toast.Show("wait 8", null);
        Assert.False(ninth.IsActive);
        Assert.Equal(8, H.Queued.Count);

        Toast.HideAll();
        Assert.All(waiting, w => Assert.False(w.IsActive));
        StepSeconds(0.35f); // past the throttle of the same texts
        FillVisible();
        // For this policy full means no free visible slot; the queue is empty here and the toast
        // is still dropped.
        ToastHandle dropped = Toast.Show("drop me", new ToastOptions { queuePolicy = ToastQueuePolicy.DropIfFull });
        Assert.False(dropped.IsActive);
        Assert.Empty(H.Queued);

        // Takes the place of the oldest visible toast instead of waiting, but fades in from 0 like
        // a normal one.
        ToastHandle replacing = Toast.Show("replace", new ToastOptions { queuePolicy = ToastQueuePolicy.ReplaceOldest });
        Assert.True(replacing.IsActive);
        Assert.Equal(["busy 1", "busy 2", "replace"], VisibleTexts);
        Assert.Equal(0, Alpha(replacing));
    }

    [Fact]
    public void Waiting_toasts_come_out_by_priority_then_in_order_shown()
    {
        FillVisible();
        Toast.Show("p0", new ToastOptions { priority = 0 });
        Toast.Show("p5a", new ToastOptions { priority = 5 });
        Toast.Show("p5b", new ToastOptions { priority = 5 });
        Toast.Show("p1", new ToastOptions { priority = 1 });
        // Higher priority first, and equal priorities keep the order in which they were shown.
        Assert.Equal(["p5a", "p5b", "p1", "p0"], H.Queued.Select(e => e.text));
        Toast.HideAll();
        Assert.Empty(H.Queued);
    }

    [Fact]
    public void A_waiting_toast_stops_accepting_merges_after_the_merge_window()
    {
        FillVisible();
        ToastHandle w = Toast.Show("Coins low", Keyed("coins"));
        StepSeconds(1f);
        // One second after it was queued, the waiting toast still takes the merge.
        Assert.Same(w, Toast.Show("Coins low", Keyed("coins")));
        StepSeconds(2f);
        // Three seconds after the first show the same key makes a new entry, so two toasts with
        // that key wait side by side.
        ToastHandle second = Toast.Show("Coins low", Keyed("coins"));
        Assert.NotSame(w, second);
        Assert.Equal(2, H.Queued.Count);
    }

    [Fact]
    public void An_immediate_toast_replaces_the_oldest_at_full_opacity()
    {
        FillVisible();
        StepSeconds(0.5f);
        ToastHandle now = Toast.Show("NOW", new ToastOptions { immediate = true });
        Assert.Equal(["busy 1", "busy 2", "NOW"], VisibleTexts);
        // Unlike a replacing toast, an immediate one skips the fade-in.
        Assert.Equal(1, Alpha(now));
        StepSeconds(0.05f);
        Assert.Equal(1, Alpha(now));
    }

    [Fact]
    public void Fade_in_hold_and_fade_out_follow_the_clock()
    {
        // Toasts must run on real time: at this scale a game-time fade would barely have begun
        // when the test ends.
        Time.TimeScale = 0.05f;
        ToastHandle h = Toast.Show("Hi", new ToastOptions { holdSeconds = 0.5f });
        StepSeconds(0.05f);
        // 0.05 s of the 0.15 s fade-in. The hold then ends at 0.65 s, and the later checks fall at
        // 0.75 s, during the fade-out, and at 0.95 s, after it.
        Assert.Equal(1 / 3f, Alpha(h), 2);
        StepSeconds(0.1f);
        Assert.Equal(1, Alpha(h));
        StepSeconds(0.5f);
        Assert.Equal(1, Alpha(h), 2);
        StepSeconds(0.1f);
        Assert.InRange(Alpha(h), 0.4f, 0.8f);
        StepSeconds(0.2f);
        Assert.False(h.IsActive);
    }

    [Fact]
    public void Handles_close_waiting_and_visible_toasts()
    {
        ToastHandle v = Toast.Show("visible", null);
        Toast.Show("b", null);
        Toast.Show("c", null);
        ToastHandle w = Toast.Show("waiting", null);
        // A waiting toast has nothing to fade, so it goes at once.
        w.Close();
        Assert.False(w.IsActive);
        Assert.Empty(H.Queued);
        StepSeconds(0.3f);
        v.Close();
        // Closing a visible toast only starts its fade-out; the handle stays active until that
        // ends.
        Assert.True(v.IsActive);
        StepSeconds(0.15f);
        Assert.InRange(Alpha(v), 0.01f, 0.7f);
        StepSeconds(0.15f);
        Assert.False(v.IsActive);
        Assert.False(ToastHandle.Inactive.IsActive);
        // Closing the shared inactive handle must do nothing and not throw.
        ToastHandle.Inactive.Close();
    }

    [Fact]
    public void ClearByKey_and_a_scene_change_remove_their_toasts_at_once()
    {
        ToastHandle hint = Toast.Show("Tap here", Keyed("hint"));
        ToastHandle coins = Toast.Show("coin +5", new ToastOptions { mergeKey = "coin_gain", persistAcrossScenes = true });
        ToastHandle other = Toast.Show("Saved", null);
        ToastHandle queuedHint = Toast.Show("Tap there", new ToastOptions { mergeKey = "hint2" });
        Toast.Show("x", null);
        // An empty key matches nothing, not even the toast shown without a key.
        Toast.ClearByKey("");
        Assert.True(hint.IsActive);
        Toast.ClearByKey("hint");
        Assert.False(hint.IsActive);
        // Keys are compared whole, so clearing "hint" leaves "hint2" alone.
        Assert.True(queuedHint.IsActive);
        // The slot is freed at once without a fade, but the queue moves up only at the next step.
        Assert.Equal(["coin +5", "Saved"], VisibleTexts);
        Host.Step();
        Assert.Equal(["coin +5", "Saved", "Tap there"], VisibleTexts);
        Assert.Equal(["x"], H.Queued.Select(e => e.text));

        // A scene change drops visible and waiting toasts alike, except those marked to persist;
        // the host itself survives.
        SceneManager.LoadScene("Next");
        Assert.True(coins.IsActive);
        Assert.False(other.IsActive);
        Assert.False(queuedHint.IsActive);
        Assert.Empty(H.Queued);
        Assert.True(ToastHost.HasInstance);
    }

    [Fact]
    public void Toasts_of_an_anchor_stack_newest_at_the_offset_and_glide()
    {
        ToastHandle a = Toast.Show("first", null);
        ToastHandle b = Toast.Show("second", null);
        Node ra = a.entry!.view!.rect, rb = b.entry!.view!.rect;
        Assert.Equal(new Vector2(0.5f, 0.5f), ra.AnchorMin);
        Assert.Equal(760, rb.AnchoredPosition.Y);
        // The newest toast takes the offset, and the older one is sent up by the newcomer's height
        // plus a gap of 18. Its target changes at once, while its position is still 760 and glides
        // there over the next frames.
        Assert.Equal(760 + rb.SizeDelta.Y + 18, a.entry.view.targetY, 3);
        Assert.Equal(760, ra.AnchoredPosition.Y);
        StepSeconds(0.5f);
        Assert.Equal(a.entry.view.targetY, ra.AnchoredPosition.Y, 0);

        ToastHandle top1 = Toast.Show("top", new ToastOptions { anchor = ToastAnchor.Top });
        Node rt = top1.entry!.view!.rect;
        Assert.Equal(new Vector2(0.5f, 1), rt.Pivot);
        // At the top the toast hangs from its upper edge, 180 below the edge of the area.
        Assert.Equal(-180, rt.AnchoredPosition.Y);
        Assert.Equal(new Vector2(0.5f, 1), rt.AnchorMax);

        Toast.HideAll();
        ToastHandle bottom = Toast.Show("low", new ToastOptions { anchor = ToastAnchor.Bottom, offset = new Vector2(40, 100) });
        Node rl = bottom.entry!.view!.rect;
        Assert.Equal(new Vector2(40, 100), rl.AnchoredPosition);
        Assert.Equal(0, rl.Pivot.Y);
        Toast.Show("lower", new ToastOptions { anchor = ToastAnchor.Bottom, offset = new Vector2(40, 100) });
        // Older toasts move up from the bottom too, by the height of the newer one plus the gap.
        Assert.Equal(100 + rl.SizeDelta.Y + 18, bottom.entry.view!.targetY, 3);
    }

    [Fact]
    public void Toasts_size_to_their_text_wrap_long_ones_and_end_beyond_three_lines_in_an_ellipsis()
    {
        ToastHandle s = Toast.Show("Short", null);
        Vector2 one = Text.Measure("Short", 52, UiSkin.Get().font);
        // The measured text plus padding: 104 across and 60 down.
        Assert.Equal(one + new Vector2(104, 60), s.entry!.view!.rect.SizeDelta);
        Assert.False(s.entry.view.label.WordWrap);

        float safeWidth = H.SafeRoot.Rect.Width;
        string longText = string.Join(" ", Enumerable.Repeat("a very long message", 30));
        ToastHandle l = Toast.Show(longText, null);
        Node r = l.entry!.view!.rect;
        Text label = l.entry.view.label;
        Assert.Equal(safeWidth * 0.8f, r.SizeDelta.X, 2);
        // Three lines of 52 × 1.25 = 65 plus the padding of 60 make 255.
        Assert.Equal(52 * 1.25f * 3 + 60, r.SizeDelta.Y, 2);
        Host.Step();
        Assert.True(label.WordWrap);
        Assert.Equal(3, label.LineCount);
        Assert.True(label.IsTruncated);

        ToastHandle two = Toast.Show(string.Join(" ", Enumerable.Repeat("word", 40)), new ToastOptions { maxLines = 1, maxWidthRatio = 2f, fontSize = 40 });
        // The width stays at 0.8 of the safe area although a ratio of 2 was asked for. One line of
        // 40 × 1.25 plus 60 gives a height of 110.
        Assert.Equal(safeWidth * 0.8f, two.entry!.view!.rect.SizeDelta.X, 2);
        Assert.Equal(40 * 1.25f + 60, two.entry.view.rect.SizeDelta.Y, 2);
    }

    [Fact]
    public void Views_are_reused_and_options_applied_again()
    {
        ToastHandle a = Toast.Show("gold", new ToastOptions { textColor = UiSkin.Gold, fontSize = 66, backgroundColor = UiSkin.Panel });
        Assert.Equal(UiSkin.Gold, a.entry!.view!.label.Color);
        Assert.Equal(66, a.entry.view.label.FontSize);
        Assert.Equal(UiSkin.Panel, a.entry.view.background.Color);
        Node rect = a.entry.view.rect;
        Toast.HideAll();
        Assert.False(rect.ActiveSelf);
        Assert.Equal(1, H.PooledViews);
        ToastHandle b = Toast.Show("plain", null);
        // The same node comes back from the pool, so colours and font size set by its last user
        // must be put back to the defaults.
        Assert.Same(rect, b.entry!.view!.rect);
        Assert.True(rect.ActiveSelf);
        Assert.Equal(Color.White, b.entry.view.label.Color);
        Assert.Equal(52, b.entry.view.label.FontSize);
        Assert.Equal(ToastConfig.Background, b.entry.view.background.Color);
        Assert.Equal(0, H.PooledViews);
    }

    [Fact]
    public void A_safe_area_change_refits_the_root_and_lays_the_toasts_out_again()
    {
        ToastHandle l = Toast.Show(string.Join(" ", Enumerable.Repeat("long words here", 20)), null);
        float before = l.entry!.view!.rect.SizeDelta.X;
        // Takes 60 pixels off each side of the 540, so the left anchor becomes 60 / 540, about
        // 0.111.
        Host.SetSafeArea(new Engine.Rect(60, 0, 420, 960));
        Host.Step();
        Assert.Equal(60f / 540, H.SafeRoot.AnchorMin.X, 4);
        // The text is long enough to fill the permitted width, so the toast has to shrink along
        // with the safe area.
        Assert.True(l.entry.view!.rect.SizeDelta.X < before);
        Assert.Equal(H.SafeRoot.Rect.Width * 0.8f, l.entry.view.rect.SizeDelta.X, 2);
    }
}
