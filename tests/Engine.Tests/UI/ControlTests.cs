/*
 * Drives the scroll view, slider, scrollbar and text field, then checks the resulting positions,
 * values, events and meshes. The classes build their scene with helpers inherited from UiTestBase,
 * and xUnit creates a new instance per test, so objects made in a constructor are not shared
 * between tests. Pointer tests send touches through the event system's injector and then run
 * frames so that the input is handled before they assert. Other tests call the handlers, setters
 * or key methods directly and can read the state between two steps.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollRectTests : UiTestBase
{
    private readonly PanLockScrollRect scroll;
    private readonly RectTransform content;

    /// <summary>A 200 x 200 viewport at the frame's centre over a 200 x 1000 content pinned at its top.</summary>
    public ScrollRectTests()
    {
        var canvas = MakeCanvas();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var view = Add<Image>(canvas, "View", Vector2.Zero, new Vector2(200, 200));
        view.SceneObject.AddComponent<RectMask2D>();
        scroll = view.SceneObject.AddComponent<PanLockScrollRect>();
        var contentImage = Add<Image>(view, "Content", Vector2.Zero, new Vector2(200, 1000));
        content = RectOf(contentImage);
        // Anchors and pivot all sit on the top edge, so an anchored Y of 0 means that the two top
        // edges meet and a positive Y is the distance scrolled down. The overflow is 1000 - 200 =
        // 800, the largest Y within bounds.
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1);
        content.Pivot = new Vector2(0.5f, 1);
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Inertia = false;
    }

    /// <summary>
    /// Runs frames after each action so that press, moves and release are handled one after
    /// another. With four steps, Drag(667, 867) passes 717, 767, 817 and 867, the last step landing
    /// exactly on toY. A growing Y drags upward, and X stays at the viewport's centre.
    /// </summary>
    private void Drag(float fromY, float toY, int steps = 4)
    {
        var touches = EventSystem.Current.Injector;
        touches.Press(1, new Vector2(375, fromY));
        RunFrames();
        for (var i = 1; i <= steps; i++)
        {
            touches.Move(1, new Vector2(375, fromY + (toY - fromY) * i / steps));
            RunFrames();
        }
        touches.Release(1);
        RunFrames();
    }

    /// <summary>
    /// Dragging up by 200 uses a quarter of the 800 units of overflow. The normalized position
    /// counts down from 1 at the top, so it ends at 1 - 200 / 800 = 0.75.
    /// </summary>
    [Fact]
    public void Dragging_moves_the_content_with_the_pointer_and_updates_the_normalized_position()
    {
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        var moved = new List<Vector2>();
        scroll.OnValueChanged.AddListener(moved.Add);

        Drag(667, 867);

        Assert.Equal(200f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0.75f, scroll.VerticalNormalizedPosition, 3);
        Assert.NotEmpty(moved);
    }

    /// <summary>
    /// Both OnDrag calls carry the same position, 50 above the press. The content ends at 50 and
    /// not 100 only if each call places it relative to the start of the drag.
    /// </summary>
    [Fact]
    public void A_drag_delivered_twice_moves_the_content_once()
    {
        var data = new PointerEventData(EventSystem.Current) { Position = new Vector2(375, 667), PressPosition = new Vector2(375, 667) };
        scroll.OnBeginDrag(data);
        data.Position = new Vector2(375, 717);
        scroll.OnDrag(data);
        scroll.OnDrag(data);

        Assert.Equal(50f, content.AnchoredPosition.Y, 2);
    }

    /// <summary>
    /// While locked, the drag, the normalized position setter and the frames run with inertia on
    /// must all leave Y at 0, which requires their moves to pass through
    /// SetContentAnchoredPosition.
    /// </summary>
    [Fact]
    public void A_derived_scroll_rect_sees_the_drag_and_can_veto_every_content_move()
    {
        scroll.Locked = true;
        scroll.Inertia = true;
        Drag(667, 867);
        scroll.VerticalNormalizedPosition = 0.5f;
        RunFrames(5);

        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        Assert.Equal(["begin", "drag", "end"], scroll.Seen.Distinct());
        scroll.Locked = false;
        Drag(667, 867);
        // Inertia is still on, so the content may travel on after the release; a lower bound is
        // checked instead of exactly 200.
        Assert.True(content.AnchoredPosition.Y > 150f, $"unlocked content at {content.AnchoredPosition.Y}");
    }

    /// <summary>A list whose panning can be locked, as a map view locks it while it zooms.</summary>
    private sealed class PanLockScrollRect : ScrollRect
    {
        public bool Locked { get; set; }
        public List<string> Seen { get; } = [];

        public override void OnBeginDrag(PointerEventData eventData) { Seen.Add("begin"); base.OnBeginDrag(eventData); }
        public override void OnDrag(PointerEventData eventData) { Seen.Add("drag"); base.OnDrag(eventData); }
        public override void OnEndDrag(PointerEventData eventData) { Seen.Add("end"); base.OnEndDrag(eventData); }

        /// <summary>
        /// Leaving out the base call drops the requested position, so the content stays where it
        /// was.
        /// </summary>
        protected override void SetContentAnchoredPosition(Vector2 position)
        {
            if (!Locked) base.SetContentAnchoredPosition(position);
        }
    }

    [Theory]
    [InlineData(ScrollRect.MovementType.Clamped, 0f)]
    [InlineData(ScrollRect.MovementType.Unrestricted, -100f)]
    public void Dragging_past_the_top_is_stopped_or_free_by_movement_type(ScrollRect.MovementType movement, float expectedY)
    {
        scroll.Movement = movement;

        Drag(667, 567);

        Assert.Equal(expectedY, content.AnchoredPosition.Y, 2);
    }

    /// <summary>
    /// The pointer goes 100 down, and the range from -99 to -1 demands movement that is real but
    /// damped. Calling the handlers directly lets the test read the stretched position before the
    /// drag ends.
    /// </summary>
    [Fact]
    public void Elastic_content_gives_way_less_than_the_pointer_and_springs_back()
    {
        scroll.Movement = ScrollRect.MovementType.Elastic;
        var data = new PointerEventData(EventSystem.Current) { Position = new Vector2(375, 667), PressPosition = new Vector2(375, 667) };
        scroll.OnBeginDrag(data);
        data.Position = new Vector2(375, 567);
        scroll.OnDrag(data);
        var stretched = content.AnchoredPosition.Y;
        scroll.OnEndDrag(data);
        RunFrames(30);

        Assert.InRange(stretched, -99f, -1f);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Inertia_keeps_the_content_gliding_after_release_and_slows_down()
    {
        scroll.Inertia = true;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        scroll.Velocity = new Vector2(0, 500);
        RunFrames();
        var first = content.AnchoredPosition.Y;
        RunFrames();
        var second = content.AnchoredPosition.Y - first;

        Assert.True(first > 0 && second > 0 && second < first, $"moved {first} then {second}");
    }

    [Fact]
    public void An_auto_hiding_scrollbar_shows_only_for_content_larger_than_the_view_and_lends_the_viewport_its_room()
    {
        var viewport = RectOf(scroll);
        var inner = new SceneObject("Viewport", typeof(RectTransform));
        inner.Transform.SetParent(viewport, false);
        var innerRect = (RectTransform)inner.Transform;
        // Anchors that span the parent make SizeDelta a difference from the parent's size: 0 fills
        // it, and a negative X is width given up.
        innerRect.AnchorMin = Vector2.Zero;
        innerRect.AnchorMax = Vector2.One;
        innerRect.SizeDelta = Vector2.Zero;
        content.SetParent(innerRect, false);
        scroll.Viewport = innerRect;
        var barObject = new SceneObject("Bar", typeof(RectTransform));
        ((RectTransform)barObject.Transform).SizeDelta = new Vector2(20, 200);
        var bar = barObject.AddComponent<Scrollbar>();
        scroll.VerticalScrollbar = bar;
        scroll.VerticalScrollbarVisibility = ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport;
        scroll.VerticalScrollbarSpacing = 5;

        // Content 1000 high overflows the 200-high view, so the bar shows and takes its width of
        // 20 plus the spacing of 5. At a height of 100 the content fits, and the viewport gets the
        // 25 back.
        RunFrames();
        Assert.True(barObject.ActiveSelf);
        Assert.Equal(-25f, innerRect.SizeDelta.X);

        content.SizeDelta = new Vector2(200, 100);
        RunFrames();
        Assert.False(barObject.ActiveSelf);
        Assert.Equal(0f, innerRect.SizeDelta.X);
    }

    /// <summary>
    /// A wheel report of -2 times the sensitivity of 30 scrolls the content by 60. With either
    /// control key held the content stays put, and the same report reads as a pinch axis of -0.2.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.None, 60f, 0f)]
    [InlineData(KeyCode.LeftControl, 0f, -0.2f)]
    [InlineData(KeyCode.RightControl, 0f, -0.2f)]
    public void The_mouse_wheel_over_the_view_scrolls_the_content_unless_control_makes_it_a_pinch(KeyCode held, float expectedY, float pinchAxis)
    {
        scroll.ScrollSensitivity = 30;
        // NaN makes the comparison fail if the probe never runs, where a starting 0 could pass
        // unnoticed.
        var seenAxis = float.NaN;
        World.Loop.InputPhase += () =>
        {
            World.Input.ReportPointer(new Vector2(375, 667), false);
            if (held != KeyCode.None) World.Input.ReportKey(held, true);
            World.Input.ReportScroll(new Vector2(0, -2));
        };
        content.SceneObject.AddComponent<PinchAxisProbe>().Seen = axis => seenAxis = axis;

        RunFrames();

        Assert.Equal(expectedY, content.AnchoredPosition.Y, 2);
        Assert.Equal(pinchAxis, seenAxis, 4);
    }

    private sealed class PinchAxisProbe : Behaviour
    {
        public Action<float>? Seen { get; set; }
        protected override void OnUpdate() => Seen?.Invoke(Input.PinchWheelAxis);
    }

    /// <summary>
    /// Position 0 is the bottom, 800 units down, and the bar's size is the visible share, 200 /
    /// 1000 = 0.2. The link works both ways: setting the bar to 0.5 moves the content to 400
    /// without running a frame.
    /// </summary>
    [Fact]
    public void The_normalized_position_places_the_content_and_a_scrollbar_follows()
    {
        var barObject = new SceneObject("Bar", typeof(RectTransform));
        var bar = barObject.AddComponent<Scrollbar>();
        scroll.VerticalScrollbar = bar;

        scroll.VerticalNormalizedPosition = 0;
        RunFrames();

        Assert.Equal(800f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, bar.Value, 3);
        Assert.Equal(0.2f, bar.Size, 3);
        bar.Value = 0.5f;
        Assert.Equal(400f, content.AnchoredPosition.Y, 2);
    }
}

public class SliderAndScrollbarTests : UiTestBase
{
    /// <summary>
    /// Rounding comes before normalizing, so 2.6 becomes 3 and then 0.3. A value of 12 is clamped
    /// to 10, and 0 lies halfway through the range from -1 to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 2.5f, 2.5f, 0.25f)]
    [InlineData(0f, 10f, true, 2.6f, 3f, 0.3f)]
    [InlineData(0f, 10f, false, 12f, 10f, 1f)]
    [InlineData(-1f, 1f, false, 0f, 0f, 0.5f)]
    public void Slider_values_are_clamped_rounded_and_normalized(float min, float max, bool whole, float set, float value, float normalized)
    {
        var slider = new SceneObject("Slider", typeof(RectTransform)).AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;

        slider.Value = set;

        Assert.Equal(value, slider.Value, 4);
        Assert.Equal(normalized, slider.NormalizedValue, 4);
    }

    [Fact]
    public void Slider_fill_and_handle_follow_the_value_and_a_press_sets_it()
    {
        var canvas = MakeCanvas();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var track = Add<Image>(canvas, "Track", Vector2.Zero, new Vector2(200, 20));
        var slider = track.SceneObject.AddComponent<Slider>();
        var fill = RectOf(Add<Image>(track, "Fill", Vector2.Zero, Vector2.Zero));
        var handle = RectOf(Add<Image>(track, "Handle", Vector2.Zero, new Vector2(10, 20)));
        slider.FillRect = fill;
        slider.HandleRect = handle;
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);

        slider.Value = 0.25f;
        Assert.Equal(0.25f, fill.AnchorMax.X, 4);
        Assert.Equal(0.25f, handle.AnchorMin.X, 4);

        var touches = EventSystem.Current.Injector;
        // The 200-wide track is centred on x 375 and starts at 275, so a press at 425 lies 150
        // along it, which is 0.75.
        touches.Press(1, new Vector2(375 + 50, 667));
        RunFrames();
        touches.Release(1);
        RunFrames();

        Assert.Equal(0.75f, slider.Value, 2);
        Assert.Equal([0.25f, 0.75f], changes.Select(c => MathF.Round(c, 2)));
        slider.SetValueWithoutNotify(0.1f);
        Assert.Equal(2, changes.Count);
    }

    [Fact]
    public void Scrollbar_steps_its_value_and_sizes_its_handle()
    {
        var track = new SceneObject("Track", typeof(RectTransform));
        var handle = new SceneObject("Handle", typeof(RectTransform));
        handle.Transform.SetParent(track.Transform, false);
        var bar = track.AddComponent<Scrollbar>();
        bar.HandleRect = (RectTransform)handle.Transform;
        bar.Size = 0.5f;
        bar.NumberOfSteps = 3;

        // Three steps allow 0, 0.5 and 1, so 0.4 snaps to 0.5. A handle of size 0.5 leaves half
        // the track free; half of that is 0.25, which puts the handle between 0.25 and 0.75.
        bar.Value = 0.4f;

        Assert.Equal(0.5f, bar.Value, 4);
        Assert.Equal(0.25f, bar.HandleRect.AnchorMin.X, 4);
        Assert.Equal(0.75f, bar.HandleRect.AnchorMax.X, 4);
        bar.SetDirection(SliderDirection.BottomToTop, false);
        Assert.Equal(0.25f, bar.HandleRect.AnchorMin.Y, 4);
    }
}

public class InputFieldTests : UiTestBase
{
    private readonly InputField field;
    private readonly Text label;

    public InputFieldTests()
    {
        var obj = new SceneObject("Field", typeof(RectTransform));
        label = obj.AddComponent<Text>();
        field = obj.AddComponent<InputField>();
        field.TextComponent = label;
        field.ActivateInputField();
    }

    /// <summary>
    /// One step left from the end of "helo" puts the new l before the o. End with Backspace then
    /// removes the o, and Home with Delete removes the h. The seven edits notify once each, while
    /// caret moves notify nobody.
    /// </summary>
    [Fact]
    public void Typing_edits_at_the_caret_and_keys_move_it_and_delete()
    {
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);

        field.TypeText("helo");
        field.PressKey(KeyCode.LeftArrow);
        field.TypeText("l");
        field.PressKey(KeyCode.End);
        field.PressKey(KeyCode.Backspace);
        field.PressKey(KeyCode.Home);
        field.PressKey(KeyCode.Delete);

        Assert.Equal("ell", field.Text);
        Assert.Equal(0, field.CaretPosition);
        Assert.Equal("ell", label.Content);
        Assert.Equal(["h", "he", "hel", "helo", "hello", "hell", "ell"], changes);
    }

    [Fact]
    public void A_selection_is_replaced_by_typing()
    {
        field.TypeText("abcdef");
        field.PressKey(KeyCode.Home);
        field.PressKey(KeyCode.RightArrow, shift: true);
        field.PressKey(KeyCode.RightArrow, shift: true);
        field.TypeText("X");

        Assert.Equal("Xcdef", field.Text);
        Assert.Equal(1, field.CaretPosition);
    }

    /// <summary>
    /// Each character is judged against the text accepted so far: a later minus, a second point or
    /// a second @ is dropped without stopping the input, and a name gets capitals and single
    /// spaces.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-12a-3", "-123")]
    [InlineData(InputField.ContentType.DecimalNumber, "1.2.3x", "1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, "a b_c9", "abc9")]
    [InlineData(InputField.ContentType.Name, "john  smith", "John Smith")]
    [InlineData(InputField.ContentType.EmailAddress, "a@b@c d", "a@bcd")]
    public void Content_types_validate_what_is_typed(InputField.ContentType type, string typed, string expected)
    {
        field.Content = type;
        field.TypeText(typed);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void The_limit_the_callback_and_read_only_bound_what_goes_in()
    {
        field.CharacterLimit = 3;
        // Returning '\0' rejects a character, and a rejected one does not count toward the limit:
        // x vanishes, a, b and c are stored in upper case, and d exceeds the limit of 3.
        field.OnValidateInput = (_, _, c) => c == 'x' ? '\0' : char.ToUpperInvariant(c);
        field.TypeText("axbcd");
        Assert.Equal("ABC", field.Text);

        field.ReadOnly = true;
        field.PressKey(KeyCode.Backspace);
        Assert.Equal("ABC", field.Text);
    }

    /// <summary>
    /// The carriage return ends the edit and is not stored. OnEndEdit receives the real text
    /// although the label shows only asterisks.
    /// </summary>
    [Fact]
    public void Passwords_show_asterisks_and_return_ends_the_edit()
    {
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        field.Content = InputField.ContentType.Password;

        field.TypeText("pw\r");

        Assert.Equal("**", label.Content);
        Assert.False(field.IsFocused);
        Assert.Equal(["pw"], ended);
    }

    [Fact]
    public void A_caret_shows_at_the_typing_position_and_a_selection_covers_its_characters()
    {
        // At this size the font advances 10 units per character, and the pivot on the left edge
        // puts the text's start at x 0. The caret after "abc" is therefore at 30, and selecting
        // two characters backward covers 10 to 30.
        label.Font = FontData.Create("fixed", new FixedAdvanceFontFace());
        label.FontSize = 20;
        label.RectTransform.SizeDelta = new Vector2(200, 30);
        label.RectTransform.Pivot = new Vector2(0, 1);
        field.DeactivateInputField();
        field.ActivateInputField();
        field.TypeText("abc");
        label.GetMesh();
        var caret = label.Transform.GetChild(0).SceneObject.GetComponent<InputCaret>()!;

        var mesh = caret.GetMesh();
        Assert.Equal(1, mesh.CurrentQuadCount);
        Assert.Equal(30f, mesh.Vertices.Min(v => v.Position.X));

        field.PressKey(KeyCode.LeftArrow, shift: true);
        field.PressKey(KeyCode.LeftArrow, shift: true);
        caret.SetVerticesDirty();
        mesh = caret.GetMesh();
        Assert.Equal(2, mesh.CurrentQuadCount);
        Assert.Equal((10f, 30f), (mesh.Vertices.Min(v => v.Position.X), mesh.Vertices.Max(v => v.Position.X)));
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit()
    {
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        field.TypeText("x");
        var touches = EventSystem.Current.Injector;

        touches.Press(1, new Vector2(5, 5));
        RunFrames();

        Assert.False(field.IsFocused);
        Assert.Equal(["x"], ended);
    }

    [Fact]
    public void Keyboard_input_of_the_frame_reaches_the_focused_field()
    {
        // Reports one h in the input phase of each frame, so two frames type "hh".
        World.Loop.InputPhase += () => World.Input.ReportCharacter('h');
        RunFrames(2);

        Assert.Equal("hh", field.Text);
    }
}
