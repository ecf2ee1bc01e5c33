/*
 * Checks which scene object receives a pointer event and in what order the events arrive. Targets
 * are images carrying an EventLog or DragLog, and these write "name.event" lines into one journal
 * list that the test compares with the expected sequence. Input goes in through the event system's
 * injector and is dispatched when frames run, so each test sends touches, runs frames and then
 * reads the journal. A few tests bypass the injector and query RaycastAll or ExecuteEvents
 * directly.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class EventRoutingTests : UiTestBase
{
    /// <summary>
    /// Shared by the logs of a test, so it keeps the order of events across different objects and
    /// not just within one.
    /// </summary>
    private readonly List<string> journal = [];
    private readonly Canvas canvas;

    public EventRoutingTests()
    {
        canvas = MakeCanvas();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
    }

    private static readonly Vector2 Centre = new(375, 667);

    /// <summary>
    /// Without a parent the target goes straight under the canvas. Targets created later are later
    /// siblings and lie in front of earlier ones, so the order of calls decides which one is hit.
    /// </summary>
    private EventLog Target(string name, Vector2 position, Vector2 size, Component? parent = null)
    {
        var image = Add<Image>(parent ?? canvas, name, position, size);
        var log = image.SceneObject.AddComponent<EventLog>();
        log.Journal = journal;
        return log;
    }

    private void Tap(Vector2 at)
    {
        var touches = EventSystem.Current.Injector;
        touches.Press(1, at);
        RunFrames();
        touches.Release(1);
        RunFrames();
    }

    [Fact]
    public void A_press_on_overlapping_targets_goes_to_the_front_one_only()
    {
        Target("Back", Vector2.Zero, new Vector2(200, 200));
        Target("Front", Vector2.Zero, new Vector2(100, 100));

        Tap(Centre);

        Assert.Equal(["Front.down", "Front.up", "Front.click"], journal.Where(e => !e.EndsWith("enter") && !e.EndsWith("exit")));
    }

    /// <summary>
    /// Child is the object hit but has no handler, so the click climbs to Parent. The raycast at
    /// the end confirms that Child really was in front.
    /// </summary>
    [Fact]
    public void Events_go_to_the_nearest_handler_upward_from_the_hit()
    {
        var parent = Target("Parent", Vector2.Zero, new Vector2(300, 300));
        var child = Add<Image>(parent, "Child", Vector2.Zero, new Vector2(50, 50));

        Tap(Centre);

        Assert.Contains("Parent.click", journal);
        Assert.DoesNotContain(journal, e => e.StartsWith("Child"));
        Assert.Equal(child.SceneObject, EventSystem.Current.RaycastAll(Centre)[0].SceneObject);
    }

    [Fact]
    public void Raycast_skips_non_targets_inactive_objects_and_groups_that_block_nothing()
    {
        var front = Add<Image>(canvas, "NoTarget", Vector2.Zero, new Vector2(100, 100));
        front.RaycastTarget = false;
        var middle = Target("Blocked", Vector2.Zero, new Vector2(100, 100));
        middle.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var back = Target("Back", Vector2.Zero, new Vector2(100, 100));
        // As first sibling, Back lies behind the other three. It can be the only hit only if each
        // of them is skipped for its own reason.
        back.Transform.SetAsFirstSibling();
        var hidden = Target("Hidden", Vector2.Zero, new Vector2(100, 100));
        hidden.SceneObject.SetActive(false);

        var hits = EventSystem.Current.RaycastAll(Centre);

        Assert.Equal(["Back"], hits.Select(h => h.SceneObject!.Name));
        Assert.Empty(EventSystem.Current.RaycastAll(new Vector2(10, 10)));
    }

    /// <summary>
    /// With a threshold of 10, a move of 6 starts nothing and a move of 12 begins the drag. Button
    /// handles no drags, so they go to List, its ancestor. When the drag begins, Button gets its up
    /// event early and loses the click, which is why "Button.up" comes before "List.drag".
    /// </summary>
    [Fact]
    public void Dragging_past_the_threshold_cancels_the_click_of_a_button_inside_a_dragged_list()
    {
        var list = Add<Image>(canvas, "List", Vector2.Zero, new Vector2(400, 400));
        var dragLog = list.SceneObject.AddComponent<DragLog>();
        dragLog.Journal = journal;
        var button = Target("Button", Vector2.Zero, new Vector2(100, 100), list);
        var touches = EventSystem.Current.Injector;
        EventSystem.Current.PixelDragThreshold = 10;

        touches.Press(1, Centre);
        RunFrames();
        touches.Move(1, Centre + new Vector2(0, 6));
        RunFrames();
        Assert.DoesNotContain("List.beginDrag", journal);
        touches.Move(1, Centre + new Vector2(0, 12));
        RunFrames();
        touches.Release(1);
        RunFrames();

        Assert.Equal(["Button.down", "List.initDrag", "List.beginDrag", "Button.up", "List.drag", "List.endDrag"],
            journal.Where(e => !e.EndsWith("enter") && !e.EndsWith("exit")));
        Assert.Equal(button.SceneObject, EventSystem.Current.RaycastAll(Centre)[0].SceneObject);
    }

    /// <summary>
    /// The up event still goes to the object that was pressed, wherever the pointer is by then, but
    /// a click also needs the release to be over that object.
    /// </summary>
    [Fact]
    public void A_release_outside_the_pressed_object_is_no_click()
    {
        Target("Button", Vector2.Zero, new Vector2(100, 100));
        var touches = EventSystem.Current.Injector;
        touches.Press(1, Centre);
        RunFrames();
        touches.Move(1, new Vector2(10, 10));
        touches.Release(1);
        RunFrames();

        Assert.Contains("Button.up", journal);
        Assert.DoesNotContain("Button.click", journal);
    }

    [Fact]
    public void Execute_runs_on_exactly_one_object_and_hierarchy_execution_bubbles()
    {
        var parent = Target("Parent", Vector2.Zero, new Vector2(300, 300));
        var child = Add<Image>(parent, "Child", Vector2.Zero, new Vector2(50, 50));
        var data = new PointerEventData(EventSystem.Current);

        // Execute tries only the given object and returns false when it has no handler.
        // ExecuteHierarchy climbs until it finds one and returns the object that handled the
        // event, here the parent.
        Assert.False(ExecuteEvents.Execute(child.SceneObject, data, ExecuteEvents.PointerClickHandler));
        Assert.Empty(journal);
        Assert.Equal(parent.SceneObject, ExecuteEvents.ExecuteHierarchy(child.SceneObject, data, ExecuteEvents.PointerClickHandler));
        Assert.Equal(["Parent.click"], journal);
    }

    [Fact]
    public void A_button_runs_its_handler_unless_it_or_its_group_is_not_interactable()
    {
        var button = Add<Image>(canvas, "Button", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Tap(Centre);
        // The group is added to the button's own object between the two taps, so only the first
        // tap counts.
        button.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        Tap(Centre);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Switching_the_event_system_off_stops_pointer_events()
    {
        Target("Button", Vector2.Zero, new Vector2(100, 100));
        EventSystem.Current.Enabled = false;

        Tap(Centre);

        Assert.Empty(journal);
    }

    [Fact]
    public void Two_injected_fingers_are_reported_as_touches()
    {
        var touches = EventSystem.Current.Injector;
        touches.PressTwo(new Vector2(100, 100), new Vector2(200, 200));
        RunFrames();
        touches.MoveTwo(new Vector2(90, 90), new Vector2(210, 210));
        RunFrames();

        Assert.Equal(2, Input.TouchCount);
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(1).Phase);
        // Index 1 is the second finger, which went from (200, 200) to (210, 210). The frames run
        // after the press give the move an earlier position to be measured from.
        Assert.Equal(new Vector2(10, 10), Input.GetTouch(1).DeltaPosition);
    }
}

/// <summary>
/// Handles press, click and hover events but no drags. That matters for the list test, where a drag
/// begun on such a target must pass it by and reach the DragLog above. Without a Journal the events
/// are dropped silently.
/// </summary>
public class EventLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public List<string>? Journal { get; set; }
    private void Note(string what) => Journal?.Add($"{Name}.{what}");
    public void OnPointerDown(PointerEventData eventData) => Note("down");
    public void OnPointerUp(PointerEventData eventData) => Note("up");
    public void OnPointerClick(PointerEventData eventData) => Note("click");
    public void OnPointerEnter(PointerEventData eventData) => Note("enter");
    public void OnPointerExit(PointerEventData eventData) => Note("exit");
}

/// <summary>
/// Handles only the drag events, so presses and clicks on its object leave no entry here.
/// </summary>
public class DragLog : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string>? Journal { get; set; }
    private void Note(string what) => Journal?.Add($"{Name}.{what}");
    public void OnInitializePotentialDrag(PointerEventData eventData) => Note("initDrag");
    public void OnBeginDrag(PointerEventData eventData) => Note("beginDrag");
    public void OnDrag(PointerEventData eventData) => Note("drag");
    public void OnEndDrag(PointerEventData eventData) => Note("endDrag");
}
