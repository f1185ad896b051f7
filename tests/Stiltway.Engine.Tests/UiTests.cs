/*
 * Drives the canvas UI in a headless world through its pointer and checks letterbox mapping, rect
 * hits, clicks, toggles, sliders, texts and focus. UiFixture builds a world with one canvas; tests
 * hang controls under it with Add, then move, press and release at canvas points, which the
 * fixture turns into window pixels. The controls see pointer input when a frame is stepped, so
 * changing the pointer alone does nothing until Host.Step runs. Canvas points are measured from
 * the centre of a 1080 by 1920 area with y upwards, while window pixels start at the top left with
 * y downwards.
 */
using System.Numerics;

namespace Stiltway.Engine.Tests;

/// <summary>A canvas in a headless world with a pointer that taps canvas points through the letterbox.</summary>
internal sealed class UiFixture
{
    public readonly HeadlessHost Host = new();
    public Canvas Canvas = null!;
    /// <summary>
    /// The default window is half the 1080 by 1920 canvas in both directions, so there are no bars
    /// and one pixel is two canvas units. Only MoveTo hands this size to the pointer.
    /// </summary>
    public Vector2 ScreenSize = new(540, 960);

    /// <summary>
    /// Canvas is assigned by the callback given to Build, and one frame is stepped before a test
    /// touches it. An object initializer runs after this constructor, so a ScreenSize set there
    /// applies from the next MoveTo on.
    /// </summary>
    public UiFixture(int sortingOrder = 0)
    {
        Host.Build(() => Canvas = NewCanvas("canvas", sortingOrder));
        Host.Step();
    }

    public static Canvas NewCanvas(string name, int sortingOrder = 0)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>
    /// Puts a control on a new object under the parent, with its UiRect added and sized first. With
    /// the anchor left at its default, the position counts from the parent's centre.
    /// </summary>
    public static T Add<T>(Transform parent, string name, Vector2 position, Vector2 size) where T : Component, new()
    {
        var go = new GameObject(name, parent);
        var rect = go.AddComponent<UiRect>();
        rect.size = size;
        rect.anchoredPosition = position;
        // When T is UiRect the cast succeeds and the rect itself is returned, so the object does
        // not get a second one; for a Button or Image the cast gives null and the component is
        // added beside the rect.
        return rect as T ?? go.AddComponent<T>();
    }

    /// <summary>
    /// Moves the pointer without stepping a frame. The pointer gets the same window size that the
    /// mapping uses, since the UI has to turn the pixel back into the same canvas point.
    /// </summary>
    public void MoveTo(Vector2 canvasPoint)
    {
        Host.World.Pointer.ScreenSize = ScreenSize;
        Host.World.Pointer.Position = UiQueries.CanvasToScreen(canvasPoint, ScreenSize);
    }

    /// <summary>
    /// Press and Release each step one frame, so the state they cause can be checked right after
    /// the call.
    /// </summary>
    public void Press(Vector2 canvasPoint) { MoveTo(canvasPoint); Host.Press(); Host.Step(); }
    public void Release(Vector2 canvasPoint) { MoveTo(canvasPoint); Host.Release(); Host.Step(); }
    /// <summary>
    /// Takes two frames, one that sees the press and one that sees the release.
    /// </summary>
    public void Tap(Vector2 canvasPoint) { Press(canvasPoint); Release(canvasPoint); }
}

public class UiLetterboxTests
{
    /// <summary>
    /// Each row gives a window size, a pixel and the canvas point it stands for. The scale is the
    /// smaller of w / 1080 and h / 1920: for 1920 by 1080 that is 0.5625, so pixel x 0, inside the
    /// left bar, maps to (0 - 960) / 0.5625 = -1706.67. For 540 by 1200 it is 0.5, the canvas is
    /// 960 px high and each bar 120 px.
    /// </summary>
    [Theory]
    // portrait window of the reference shape: half scale, no bars
    [InlineData(540, 960, 270, 480, 0, 0)]
    [InlineData(540, 960, 0, 0, -540, 960)]
    [InlineData(540, 960, 540, 960, 540, -960)]
    // wide window: the canvas is 607.5 px wide, centred between bars of 656.25 px
    [InlineData(1920, 1080, 960, 540, 0, 0)]
    [InlineData(1920, 1080, 656.25, 0, -540, 960)]
    [InlineData(1920, 1080, 1263.75, 1080, 540, -960)]
    [InlineData(1920, 1080, 0, 540, -1706.6666, 0)]
    // tall narrow window: bars above and below
    [InlineData(540, 1200, 270, 120, 0, 960)]
    public void ScreenAndCanvasMapBothWays(float w, float h, float px, float py, float cx, float cy)
    {
        var screen = new Vector2(w, h);
        var c = UiQueries.ScreenToCanvas(new Vector2(px, py), screen);
        Assert.True(Vector2.Distance(new Vector2(cx, cy), c) < 0.01f, $"canvas {c}");
        // The way back starts from the computed point, so the pair must undo each other even in
        // the bars, where nothing may be clamped to the canvas edge.
        var back = UiQueries.CanvasToScreen(c, screen);
        Assert.True(Vector2.Distance(new Vector2(px, py), back) < 0.01f, $"screen {back}");
    }

    [Fact]
    public void A_tap_in_a_wide_window_reaches_the_button_under_it()
    {
        var ui = new UiFixture { ScreenSize = new Vector2(1920, 1080) };
        var button = UiFixture.Add<Button>(ui.Canvas.transform, "b", new Vector2(-400, 0), new Vector2(200, 200));
        int clicks = 0;
        button.onClick += () => clicks++;
        // Set by hand because this test gives the pointer pixels directly instead of calling
        // MoveTo, which keeps the expected position independent of CanvasToScreen.
        ui.Host.World.Pointer.ScreenSize = ui.ScreenSize;
        // the button's centre is 400 canvas units left of the window centre: 225 px at scale 0.5625
        ui.Host.World.Pointer.Position = new Vector2(960 - 225, 540);
        ui.Host.Tap();
        Assert.Equal(1, clicks);
        // The mirrored point is 400 canvas units right of the centre, where there is no button, so
        // the count stays at 1.
        ui.Host.World.Pointer.Position = new Vector2(960 + 225, 540);
        ui.Host.Tap();
        Assert.Equal(1, clicks);
    }
}

public class UiRectTests
{
    [Fact]
    public void Rotated_and_scaled_rects_test_hits_in_their_own_frame()
    {
        var ui = new UiFixture();
        var rect = UiFixture.Add<UiRect>(ui.Canvas.transform, "bar", new Vector2(100, 0), new Vector2(200, 50));
        // Centred on (100, 0) and 200 by 50 in size, the rect covers x 0 to 200 and y -25 to 25;
        // the second point is 15 units above it.
        Assert.True(rect.Contains(new Vector2(190, 20)));
        Assert.False(rect.Contains(new Vector2(100, 40)));

        rect.transform.localRotation = Rot.Z(90); // counter-clockwise: the long side now runs along y
        // Turned by 90 degrees the rect covers x 75 to 125 and y -100 to 100, so (190, 0), well
        // inside its old extent, is now outside.
        Assert.True(rect.Contains(new Vector2(100, 90)));
        Assert.True(rect.Contains(new Vector2(115, -90)));
        Assert.False(rect.Contains(new Vector2(190, 0)));

        // At 45 degrees the offset (60, 60) lies along the long axis at a distance of 84.9, within
        // the half length of 100. The offset (60, -60) lies just as far across it, where only 25
        // is allowed.
        rect.transform.localRotation = Rot.Z(45);
        Assert.True(rect.Contains(new Vector2(100 + 60, 60)));
        Assert.False(rect.Contains(new Vector2(100 + 60, -60)));

        rect.transform.localRotation = Quaternion.Identity;
        // Doubling x makes the half width 200, so the rect reaches from x -100 to 300.
        rect.transform.localScale = new Vector3(2, 1, 1);
        Assert.True(rect.Contains(new Vector2(290, 0)));
        rect.pivot = new Vector2(0, 0); // the rect now extends right and up from the pivot
        // The pivot stays at (100, 0), and the scaled rect now covers x 100 to 500 and y 0 to 50.
        Assert.False(rect.Contains(new Vector2(90, 10)));
        Assert.True(rect.Contains(new Vector2(490, 49)));
    }

    [Fact]
    public void Anchored_position_is_measured_from_the_anchor_in_the_parent()
    {
        var ui = new UiFixture();
        var panel = UiFixture.Add<UiRect>(ui.Canvas.transform, "panel", Vector2.Zero, new Vector2(400, 200));
        var child = new GameObject("child", panel.transform).AddComponent<UiRect>();
        // The anchor is a fraction of the parent's size, counted from its bottom left corner.
        child.anchor = new Vector2(0.5f, 1f); // top middle of the panel
        child.anchoredPosition = new Vector2(0, -20);
        // The panel is 200 high around its centre, so its top middle is at y 100 and 20 below that
        // is 80. Reading anchoredPosition must give the offset from the anchor again, not the
        // local position.
        Assert.Equal(new Vector3(0, 80, 0), child.transform.localPosition);
        Assert.Equal(new Vector2(0, -20), child.anchoredPosition);

        var top = new GameObject("top", ui.Canvas.transform).AddComponent<UiRect>();
        top.anchor = new Vector2(1f, 1f); // the canvas's top-right corner
        top.anchoredPosition = new Vector2(-40, -40);
        // The canvas's top right corner is (540, 960), and 40 less on both axes gives (500, 920).
        Assert.Equal(new Vector3(500, 920, 0), top.transform.position);
    }
}

public class UiPointerTests
{
    [Fact]
    public void A_click_needs_press_and_release_on_the_same_button()
    {
        var ui = new UiFixture();
        var a = UiFixture.Add<Button>(ui.Canvas.transform, "a", new Vector2(-200, 0), new Vector2(200, 100));
        var b = UiFixture.Add<Button>(ui.Canvas.transform, "b", new Vector2(200, 0), new Vector2(200, 100));
        int ca = 0, cb = 0;
        a.onClick += () => ca++;
        b.onClick += () => cb++;

        ui.Press(new Vector2(-200, 0));
        Assert.True(a.IsPressed);
        Assert.Equal(0, ca); // the click comes on release
        // The release is 20 units away from the press but still on button a, which spans x -300 to
        // -100; small movements must not lose the click.
        ui.Release(new Vector2(-180, 10));
        Assert.Equal((1, 0), (ca, cb));
        Assert.False(a.IsPressed);

        // Pressed on a and released over b: neither of them may count a click.
        ui.Press(new Vector2(-200, 0));
        ui.Release(new Vector2(200, 0));
        Assert.Equal((1, 0), (ca, cb));

        // press and release within one frame still clicks: one frame sees the press, the next the release
        ui.MoveTo(new Vector2(200, 0));
        ui.Host.Press();
        ui.Host.Release();
        ui.Host.Step();
        Assert.True(b.IsPressed);
        ui.Host.Step();
        Assert.Equal((1, 1), (ca, cb));

        b.interactable = false;
        ui.Tap(new Vector2(200, 0));
        Assert.Equal(1, cb);
        // Made interactable again so that in the next check only the inactive object can be what
        // stops the click. SimulateClick is held to the same rule as a tap.
        b.interactable = true;
        b.gameObject.SetActive(false);
        ui.Tap(new Vector2(200, 0));
        b.SimulateClick();
        Assert.Equal(1, cb);
    }

    [Fact]
    public void The_top_most_control_takes_the_press()
    {
        var host = new HeadlessHost();
        Canvas front = null!, back = null!;
        host.Build(() =>
        {
            front = UiFixture.NewCanvas("front", sortingOrder: 5);
            back = UiFixture.NewCanvas("back", sortingOrder: 0);
        });
        host.Step();
        var clicks = new List<string>();
        Button Make(Canvas c, string name, Vector2 pos)
        {
            var b = UiFixture.Add<Button>(c.transform, name, pos, new Vector2(300, 300));
            b.onClick += () => clicks.Add(name);
            return b;
        }
        void TapAt(Vector2 p)
        {
            // There is no fixture here, so the point is mapped with whatever window size the
            // pointer already has.
            host.World.Pointer.Position = UiQueries.CanvasToScreen(p, host.World.Pointer.ScreenSize);
            host.Tap();
        }

        // The two buttons are 300 wide and centred at x 0 and 100, so they overlap from x -50 to
        // 150 and a tap at x 50 lies on both.
        Make(back, "under", Vector2.Zero);
        Make(back, "over", new Vector2(100, 0)); // later sibling: drawn above "under"
        TapAt(new Vector2(50, 0));
        Assert.Equal(new[] { "over" }, clicks);

        // a canvas with a higher sorting order is on top although it was created first
        var top = Make(front, "front", new Vector2(0, 0));
        TapAt(new Vector2(50, 0));
        Assert.Equal("front", clicks[^1]);

        // a label inside the button passes the press on to it; a plain image on top swallows it
        UiFixture.Add<Text>(top.transform, "label", Vector2.Zero, new Vector2(200, 80));
        // The label covers the button's middle, so this tap lands on the text first and must still
        // count as the button's third click.
        TapAt(new Vector2(0, 0));
        Assert.Equal("front", clicks[^1]);
        Assert.Equal(3, clicks.Count);
        // The image spans y 50 to 150 over the upper part of the front button. The count staying
        // at 3 also shows that the press does not fall through to the button on the back canvas.
        var cover = UiFixture.Add<Image>(front.transform, "cover", new Vector2(0, 100), new Vector2(400, 100));
        TapAt(new Vector2(0, 100));
        Assert.Equal(3, clicks.Count);
        // Without raycastTarget the image is still there but takes no presses, so the button below
        // it gets the tap.
        cover.raycastTarget = false;
        TapAt(new Vector2(0, 100));
        Assert.Equal(4, clicks.Count);

        // an inactive canvas takes nothing
        front.gameObject.SetActive(false);
        TapAt(new Vector2(50, 0));
        Assert.Equal("over", clicks[^1]);
    }

    [Fact]
    public void A_blocked_pointer_reaches_no_control()
    {
        var ui = new UiFixture();
        var b = UiFixture.Add<Button>(ui.Canvas.transform, "b", Vector2.Zero, new Vector2(200, 200));
        int clicks = 0;
        b.onClick += () => clicks++;
        ui.Press(Vector2.Zero);
        ui.Host.World.Pointer.BlockedForGame = true; // an ad came up while the button was held
        ui.Release(Vector2.Zero);
        // No frame is stepped after this, so the checks see what the blocked frame left: the press
        // was dropped, not kept for a later release.
        ui.Host.World.Pointer.BlockedForGame = false;
        Assert.Equal(0, clicks);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_frame_goes_on()
    {
        var ui = new UiFixture();
        var log = new CaptureLogSink();
        Log.AddSink(log);
        // The log's sinks are shared, so the sink is removed even when a check fails; otherwise it
        // would go on collecting lines from later tests.
        try
        {
            var b = UiFixture.Add<Button>(ui.Canvas.transform, "b", Vector2.Zero, new Vector2(200, 200));
            b.onClick += () => throw new InvalidOperationException("boom");
            // The handler throws inside the frame that sees the release. Were the exception not
            // caught there, it would come out of this call and fail the test.
            ui.Tap(Vector2.Zero);
            Assert.True(log.Contains("boom"));
            ui.Host.Step();
        }
        finally { Log.RemoveSink(log); }
    }
}

public class UiToggleTests
{
    [Fact]
    public void A_toggle_passes_on_only_real_changes()
    {
        var ui = new UiFixture();
        var t = UiFixture.Add<Toggle>(ui.Canvas.transform, "t", Vector2.Zero, new Vector2(100, 100));
        var check = UiFixture.Add<Image>(t.transform, "check", Vector2.Zero, new Vector2(60, 60));
        t.graphic = check;
        var seen = new List<bool>();
        t.onValueChanged += seen.Add;

        // The toggle starts off, so this sets the value it already has and raises nothing.
        t.isOn = false;
        Assert.Empty(seen);
        t.isOn = true;
        t.isOn = true;
        Assert.Equal(new[] { true }, seen);
        Assert.True(check.enabled);
        t.SetIsOnWithoutNotify(false);
        Assert.False(t.isOn);
        Assert.False(check.enabled); // the check mark follows the state
        Assert.Single(seen);

        // The list already holds one true from code; the taps add true and then false. The second
        // tap lands on the check mark, shown again by the first, and still reaches the toggle.
        ui.Tap(Vector2.Zero);
        ui.Tap(Vector2.Zero);
        Assert.Equal(new[] { true, true, false }, seen);
    }

    [Fact]
    public void A_group_switch_turns_the_old_one_off_then_the_new_one_on()
    {
        var ui = new UiFixture();
        var group = new GameObject("tabs", ui.Canvas.transform).AddComponent<ToggleGroup>();
        var tabs = new Toggle[3];
        var events = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var t = UiFixture.Add<Toggle>(group.transform, "tab" + i, new Vector2(-300 + 300 * i, 0), new Vector2(200, 100));
            t.group = group;
            // A for loop has one variable for all its rounds, so without this copy each handler
            // would report the loop's final value, 3.
            int k = i;
            t.onValueChanged += on => events.Add($"{k}:{on}");
            tabs[i] = t;
        }
        tabs[0].isOn = true;
        events.Clear();

        ui.Tap(new Vector2(300, 0)); // tab 2
        // The order matters to listeners: the old tab reports off before the new one reports on,
        // and tab 1, which did not change, reports nothing.
        Assert.Equal(new[] { "0:False", "2:True" }, events);
        Assert.Equal(new[] { false, false, true }, new[] { tabs[0].isOn, tabs[1].isOn, tabs[2].isOn });

        events.Clear();
        tabs[1].isOn = true; // from code the group rule holds as well
        Assert.Equal(new[] { "2:False", "1:True" }, events);

        events.Clear();
        ui.Tap(new Vector2(0, 0)); // clicking the tab that is on keeps it on
        Assert.Empty(events);
        Assert.True(tabs[1].isOn);

        // With this set, a tap on the tab that is on may turn it off and leave the group with none
        // on.
        group.allowSwitchOff = true;
        ui.Tap(new Vector2(0, 0));
        Assert.Equal(new[] { "1:False" }, events);

        // a toggle taken out of the group is left alone
        tabs[0].group = null;
        tabs[0].isOn = true;
        tabs[2].isOn = true;
        Assert.True(tabs[0].isOn);
    }

    /// <summary>
    /// The group rule must not depend on a toggle being active or on its having been switched on
    /// while a member: the hidden one was on before it joined and is inactive when the other turns
    /// on.
    /// </summary>
    [Fact]
    public void A_group_reaches_members_joined_late_and_inactive_ones()
    {
        var ui = new UiFixture();
        var group = new GameObject("tabs", ui.Canvas.transform).AddComponent<ToggleGroup>();
        var hidden = new GameObject("hidden", ui.Canvas.transform).AddComponent<Toggle>();
        hidden.isOn = true;   // on before it joins
        hidden.group = group;
        hidden.gameObject.SetActive(false);
        var other = new GameObject("other", ui.Canvas.transform).AddComponent<Toggle>();
        other.group = group;
        other.isOn = true;
        Assert.False(hidden.isOn);
    }
}

public class UiSliderTests
{
    [Fact]
    public void Pressing_and_dragging_sets_the_value_along_the_rect()
    {
        var ui = new UiFixture();
        var slider = UiFixture.Add<Slider>(ui.Canvas.transform, "s", Vector2.Zero, new Vector2(400, 40));
        var fill = UiFixture.Add<Image>(slider.transform, "fill", Vector2.Zero, new Vector2(400, 40));
        slider.fillRect = fill.GetComponent<UiRect>();
        var seen = new List<float>();
        slider.onValueChanged += seen.Add;

        // The slider spans x -200 to 200, so x -100 is 100 / 400 = 0.25 of the way along.
        ui.Press(new Vector2(-100, 0));
        Assert.Equal(0.25f, slider.value, 3);
        // The point is also above the slider, whose half height is 20; a drag goes on outside the
        // rect once the press began inside it.
        ui.MoveTo(new Vector2(500, 30)); // dragging beyond the end clamps
        ui.Host.Step();
        Assert.Equal(1f, slider.value);
        ui.Host.Step(); // held still: no new value
        ui.Release(new Vector2(500, 30));
        // The two values are 0.25 from the press and 1 from the drag; neither the idle frame nor
        // the release adds another.
        Assert.Equal(2, seen.Count);
        Assert.Equal(1f, fill.fillAmount);

        // Values set from code are clamped as well, and the fill image follows them.
        slider.value = -3;
        Assert.Equal(0f, slider.value);
        Assert.Equal(0f, fill.fillAmount);
        slider.value = 0.35f;
        Assert.Equal(0.35f, fill.fillAmount, 4);

        slider.interactable = false; // a progress bar the player cannot drag
        ui.Tap(new Vector2(200, 0));
        Assert.Equal(0.35f, slider.value, 4);
    }
}

public class UiTextTests
{
    [Fact]
    public void Characters_and_strings_set_in_turn_show_the_last_one_and_each_change_is_counted()
    {
        var host = new HeadlessHost();
        Text label = null!;
        host.Build(() => label = new GameObject("label").AddComponent<Text>());
        label.text = "ready";
        int v = label.Version;

        label.SetChars("12.50 km");
        Assert.Equal("12.50 km", label.Chars.ToString());
        Assert.Equal("12.50 km", label.text);
        // Two reads must return the same string object, so reading text each frame does not
        // allocate a new one.
        Assert.Same(label.text, label.text); // the string is made once, not per read

        label.SetChars("12.50 km"); // the same characters: no change
        Assert.Equal(v + 1, label.Version);

        label.text = "ready"; // back to the string it held before the characters
        Assert.Equal("ready", label.Chars.ToString());
        Assert.Equal(v + 2, label.Version);

        label.SetChars("1.00 km");
        label.text = "ready"; // the very string it held under the characters, never read in between
        Assert.Equal("ready", label.text);

        label.SetNumber(-9876543210L); // longer than the buffer it started with
        Assert.Equal("-9876543210", label.text);
        // Default is an empty span, and it must read as an empty string, not null.
        label.SetChars(default);
        Assert.Equal("", label.text);
        // Since v was read there have been six real changes: two up to the last Version check,
        // then the 1.00 km characters, ready, the number and the empty span. The repeated 12.50 km
        // is not counted.
        Assert.Equal(v + 6, label.Version);
    }
}

public class UiValueSliderTests
{
    [Fact]
    public void A_setting_slider_takes_whole_steps_from_the_pointer_and_left_and_right_from_the_focus()
    {
        var ui = new UiFixture();
        var slider = UiFixture.Add<ValueSlider>(ui.Canvas.transform, "volume", Vector2.Zero, new Vector2(400, 80));
        var button = UiFixture.Add<Button>(ui.Canvas.transform, "next", new Vector2(300, 0), new Vector2(100, 80));
        var seen = new List<int>();
        slider.onValueChanged += seen.Add;

        ui.Press(new Vector2(-100, 0));            // a quarter along: 25
        // From the left end at -200 this is 174 / 400 = 43.5 %, or 8.7 steps of 5, which rounds to
        // 9 steps and gives 45.
        ui.MoveTo(new Vector2(-26, 0));            // 43.5 % rounds to the step of 5 below
        ui.Host.Step();
        ui.Release(new Vector2(-26, 0));
        Assert.Equal([25, 45], seen);

        // With the focus on it, left and right move the value (held in range), not the focus.
        var focus = new UiFocus(ui.Host.World);
        focus.Set(slider);
        Assert.True(focus.Move(FocusDirection.Left)); // the first press only shows the ring
        // Nine presses bring 45 down to 0; the other three must leave both the value and the focus
        // where they are.
        for (int i = 0; i < 12; i++) focus.Move(FocusDirection.Left);
        Assert.Equal((0, slider), (slider.value, focus.Focused));
        focus.Move(FocusDirection.Right);
        Assert.Equal(5, slider.value);
        // The slider uses only left and right, so down still moves the focus on to the button.
        focus.Move(FocusDirection.Down);
        Assert.Same(button, focus.Focused);

        slider.interactable = false;
        // On an interactable slider this point, 87.5 % along, would change the value.
        ui.Tap(new Vector2(150, 0));
        Assert.Equal(5, slider.value);
    }
}
