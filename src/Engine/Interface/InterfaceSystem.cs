/*
 * Keeps a flat, back-to-front list of widgets and turns touches and the mouse into pointer events
 * against it. BeginFrame sorts the canvases, fits the root ones, has Collect fill the hit list
 * through the recursive Visit, then runs Dispatch. Dispatch moves a PointerState per pointer id
 * through MoveTo, Press, DragStep and Release, and that state lasts between frames. HitTest and
 * the pointer queries answer from the last BeginFrame, while CollectDrawList repeats the walk into
 * the caller's list. Canvases register themselves when enabled, and text fields share the single
 * Focused slot.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Interface.Events;

namespace CityRush.Engine.Interface;

/// <summary>A widget in drawing order, with what the groups and clips above it add.</summary>
public readonly record struct WidgetEntry(Widget Widget, float GroupAlpha, bool BlocksPointer, bool HasClip, RectF Clip);

/// <summary>
/// The screen interface of a world. At the start of every frame (after the input is latched) it fits
/// the canvases to the window, finds what each pointer is over, and sends the pointer events:
/// enter and exit as the pointer moves between widgets; down, up and click for a press; begin-drag,
/// drag and end-drag once a pressed pointer has moved <see cref="DragThreshold"/> pixels; scroll
/// for the mouse wheel. Each event goes to the first object from the topmost widget under the
/// pointer up the hierarchy that takes it. A click needs the release over the object that was
/// pressed, and a drag taken by another object than the pressed one cancels the press and the click.
/// </summary>
public sealed class InterfaceSystem : IEngineSystem
{
    /// <summary>
    /// What must outlast a frame for one pointer. Its Event object is reused for everything sent
    /// about that pointer, so a listener that keeps it will see later values.
    /// </summary>
    private sealed class PointerState(int id)
    {
        public readonly int Id = id;
        public readonly PointerEvent Event = new(id);
        /// <summary>
        /// Runs from the hit object up to its root. UpdateHover swaps it with Scratch, so a change
        /// of hover allocates no new lists.
        /// </summary>
        public List<SceneObject> Hovered = new();
        public List<SceneObject> Scratch = new();
        public SceneObject? Hit;
        /// <summary>
        /// Chosen in Press and cleared in Release. They may be three different objects, and a
        /// DragTarget alone does not mean a drag has begun: Dragging says that.
        /// </summary>
        public SceneObject? Press, ClickTarget, DragTarget;
        public bool Down, Dragging, EligibleForClick, Seen, HasPosition;
        public Vector2 LastPosition;
    }

    private readonly List<ScreenCanvas> _canvases = new();
    private readonly List<WidgetEntry> _hitList = new();
    private readonly Dictionary<int, PointerState> _pointers = new();
    private readonly List<int> _gone = new();
    private World? _world;

    public int Order => SystemOrder.Interface;

    /// <summary>The world's interface system, added the first time it is asked for.</summary>
    public static InterfaceSystem Of(World world) => world.GetSystem<InterfaceSystem>() ?? world.AddSystem(new InterfaceSystem());

    /// <summary>How far (pixels) a pressed pointer moves before a drag begins.</summary>
    public float DragThreshold { get; set; } = 6f;

    public TextField? Focused { get; private set; }

    public IReadOnlyList<ScreenCanvas> Canvases => _canvases;

    internal void Register(ScreenCanvas canvas)
    {
        // A canvas listed twice would have its widgets collected, and so drawn, twice.
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Unregister(ScreenCanvas canvas) => _canvases.Remove(canvas);

    internal void SetFocus(TextField field)
    {
        if (Focused == field) return;
        var old = Focused;
        // The new field is stored before the old one is told, so a ClearFocus call from the old
        // field finds another holder and leaves the new focus alone.
        Focused = field;
        old?.Unfocus();
    }

    internal void ClearFocus(TextField field)
    {
        if (Focused == field) Focused = null;
    }

    // ================= the frame =================

    public void BeginFrame(World world)
    {
        _world = world;
        var display = world.Services.Display;
        // The order matters: clip rectangles are measured from the fitted layout, and Dispatch
        // hit-tests against the list that Collect has just filled.
        SortCanvases();
        foreach (var c in _canvases) if (c.IsActiveAndEnabled && c.IsRootCanvas) c.FitTo(display.Width, display.Height);
        Collect(_hitList);
        Dispatch(InputSystem.Of(world), world);
    }

    public void SceneUnloading(World world, int buildIndex)
    {
        // States are dropped without sending Up, Exit or EndDrag. A finger still on the screen
        // gets a new state at the next Dispatch and presses again there.
        _pointers.Clear();
        Focused = null;
    }

    // ================= queries =================

    /// <summary>Fills <paramref name="list"/> with every widget to draw, back to front.</summary>
    public void CollectDrawList(List<WidgetEntry> list)
    {
        // Sorted again because sort orders or sibling positions may have changed since BeginFrame.
        // The hit list is left as it was.
        SortCanvases();
        Collect(list);
    }

    /// <summary>The topmost widget that takes the pointer at a screen point, as of this frame.</summary>
    public Widget? HitTest(Vector2 screen)
    {
        // The list is back to front, so walking it from the end meets the topmost widget first.
        for (int i = _hitList.Count - 1; i >= 0; i--)
        {
            var entry = _hitList[i];
            var w = entry.Widget;
            // The list is a snapshot from the start of the frame, so activity is checked again: a
            // listener may have switched the widget off since.
            if (!entry.BlocksPointer || !w.takesPointer || !w.IsActiveAndEnabled) continue;
            // Clips are axis-aligned screen rectangles, so this test takes the raw point and
            // spares clipped widgets the matrix inversion below.
            if (entry.HasClip && !entry.Clip.Contains(screen)) continue;
            if (w.Rect.ScreenToLocalPoint(screen, out var local) && w.HitsLocalPoint(local)) return w;
        }
        return null;
    }

    /// <summary>Whether the pointer (0 or −1 the mouse, otherwise a finger id) is over a widget this frame.</summary>
    public bool IsPointerOverInterface(int pointerId = InputSystem.MouseTouchId)
    {
        if (pointerId == PointerEvent.SyntheticId) pointerId = InputSystem.MouseTouchId;
        return _pointers.TryGetValue(pointerId, out var st) && st.Hit != null && st.Hit.ActiveInHierarchy;
    }

    /// <summary>The object of the widget under a pointer this frame, or null.</summary>
    public SceneObject? PointerTarget(int pointerId = InputSystem.MouseTouchId) =>
        _pointers.TryGetValue(pointerId, out var st) ? st.Hit : null;

    // ================= collecting =================

    private void SortCanvases()
    {
        // insertion sort: stable, no allocation, and the list is tiny
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            // Shifts larger canvases one place right to open a slot for c. Orders 3, 1, 2 become
            // 1, 3, 2 and then 1, 2, 3. The strict comparison leaves ties in their present order.
            while (j >= 0 && Compare(_canvases[j], c) > 0) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    private static int Compare(ScreenCanvas a, ScreenCanvas b)
    {
        int byOrder = a.sortOrder.CompareTo(b.sortOrder);
        return byOrder != 0 ? byOrder : a.Transform.Root.SiblingIndex.CompareTo(b.Transform.Root.SiblingIndex);
    }

    private void Collect(List<WidgetEntry> list)
    {
        list.Clear();
        foreach (var canvas in _canvases)
        {
            // A nested canvas is reached through its parent's hierarchy, so starting from it here
            // as well would list its widgets twice. Its own sortOrder therefore has no effect.
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            Visit(canvas.Object, list, 1f, true, false, default);
        }
    }

    /// <summary>
    /// Used as bit positions in Visit's mask, so the values must stay distinct and small. A
    /// negative InterfaceRole means the component is not classified yet.
    /// </summary>
    private const int NoRole = 0, GroupRole = 1, InteractiveRole = 2, WidgetRole = 3, ClipRole = 4;

    private static int RoleOf(Component c) => c switch
    {
        WidgetGroup => GroupRole,
        InteractiveElement => InteractiveRole,
        Widget => WidgetRole,
        RectClip => ClipRole,
        _ => NoRole,
    };

    /// <summary>
    /// Adds an object's widgets before those of its children, which gives the back-to-front order.
    /// Alpha, blocking and clip are passed by value, so what one branch changes never reaches its
    /// siblings.
    /// </summary>
    private static void Visit(SceneObject obj, List<WidgetEntry> list, float alpha, bool blocks, bool hasClip, RectF clip)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var comps = obj.Components;
        int roles = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            int role = c.InterfaceRole;
            // The type tests run once per component; later walks read the stored role.
            if (role < 0) c.InterfaceRole = (sbyte)(role = RoleOf(c));
            roles |= 1 << role;
            // Groups get a pass of their own so that they also cover widgets listed before them on
            // the same object.
            if (role == GroupRole && c.Enabled)
            {
                var g = (WidgetGroup)c;
                // Under a parent group at 0.5, a group at 0.5 yields 0.25, or 0.5 when it ignores
                // its parents.
                alpha = g.ignoreParentGroups ? g.Alpha : alpha * g.Alpha;
                blocks = g.ignoreParentGroups ? g.blocksPointer : blocks && g.blocksPointer;
            }
        }
        RectClip? clipper = null;
        // Skips the second pass when only plain components and groups are present. A group with a
        // widget gives mask 2 + 8 = 10, and clearing the two low bits leaves 8, so the pass runs.
        if ((roles & ~(1 << NoRole | 1 << GroupRole)) != 0)
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                switch (c.InterfaceRole)
                {
                    // There is no Enabled test here: a disabled element is tinted too.
                    case InteractiveRole when !c.IsDestroyed: ((InteractiveElement)c).ApplyTint(); break;
                    case WidgetRole when c.Enabled && !c.IsDestroyed: list.Add(new WidgetEntry((Widget)c, alpha, blocks, hasClip, clip)); break;
                    case ClipRole when c.Enabled: clipper = (RectClip)c; break;
                }
            }
        // Applied after the object's own widgets were added, so a clip limits the descendants and
        // not the object itself. Nested clips can only shrink: x from 0 to 100 within 50 to 150
        // leaves 50 to 100.
        if (clipper != null && obj.GetComponent<ScreenRect>() is { } rect)
        {
            var bounds = rect.ScreenBounds;
            clip = hasClip ? clip.Intersect(bounds) : bounds;
            hasClip = true;
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i).Object, list, alpha, blocks, hasClip, clip);
    }

    // ================= pointers =================

    private void Dispatch(InputSystem input, World world)
    {
        // Pointers still unmarked after the touches and the mouse are handled have vanished, and
        // the sweep at the end drops them.
        foreach (var st in _pointers.Values) st.Seen = false;
        bool mouseTouch = false;
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.FingerId == InputSystem.MouseTouchId) mouseTouch = true;
            var st = State(touch.FingerId);
            st.Seen = true;
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    MoveTo(st, touch.Position);
                    // A repeated Began must not replace the targets of a press in progress.
                    if (!st.Down) Press(st, world);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    MoveTo(st, touch.Position);
                    // A touch can be met in mid-course, for instance after a scene unload cleared
                    // the states; it then counts as a new press.
                    if (st.Down) DragStep(st);
                    else Press(st, world);
                    break;
                default:
                    // Moving first gives Release the object under the final position, which
                    // decides the click. A cancelled touch loses the click but still sends Up and
                    // EndDrag.
                    MoveTo(st, touch.Position);
                    if (touch.Phase == TouchPhase.Canceled) st.EligibleForClick = false;
                    if (st.Down) Release(st);
                    // The mouse goes on hovering after its button is released, whereas a lifted
                    // finger leaves everything. The finger's state is removed by the next frame's
                    // sweep.
                    if (!(touch.FingerId == InputSystem.MouseTouchId && input.MousePresent)) ExitAll(st);
                    break;
            }
        }

        if (input.MousePresent && !mouseTouch)
        {
            var st = State(InputSystem.MouseTouchId);
            st.Seen = true;
            // The held touch is gone without an end phase, so the press is closed at its last
            // known hit, before the move to the new position.
            if (st.Down) Release(st);
            MoveTo(st, input.MousePosition);
        }

        if (input.MousePresent && input.MouseWheel != 0f && _pointers.TryGetValue(InputSystem.MouseTouchId, out var mouse))
        {
            var target = PointerEvents.FindTarget(mouse.Hit, PointerEventType.Scroll);
            if (target != null)
            {
                mouse.Event.ScrollDelta = input.MouseWheel;
                PointerEvents.Send(target, PointerEventType.Scroll, mouse.Event);
                // The event object is reused, so a leftover value would show up in later events.
                mouse.Event.ScrollDelta = 0f;
            }
        }

        _gone.Clear();
        foreach (var (id, st) in _pointers)
            if (!st.Seen)
            {
                // Closing the press first means a vanished pointer leaves no object pressed or
                // dragged.
                if (st.Down) Release(st);
                ExitAll(st);
                _gone.Add(id);
            }
        foreach (var id in _gone) _pointers.Remove(id);
    }

    private PointerState State(int id)
    {
        if (!_pointers.TryGetValue(id, out var st)) _pointers[id] = st = new PointerState(id);
        return st;
    }

    private void MoveTo(PointerState st, Vector2 position)
    {
        var e = st.Event;
        // A pointer seen for the first time has no earlier position, so it reports no movement
        // instead of a jump from the origin.
        e.Delta = st.HasPosition ? position - st.LastPosition : Vector2.Zero;
        e.Position = position;
        st.LastPosition = position;
        st.HasPosition = true;
        var hit = HitTest(position)?.Object;
        e.HoveredObject = hit;
        // Nothing to send while the same object stays hit and the hover list agrees on whether
        // there is one.
        if (hit == st.Hit && st.Hovered.Count > 0 == (hit != null)) return;
        st.Hit = hit;
        UpdateHover(st, hit);
    }

    private static void UpdateHover(PointerState st, SceneObject? hit)
    {
        var now = st.Scratch;
        now.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent) now.Add(t.Object);
        var before = st.Hovered;
        // Exits go child first and enters parent first. Moving from Root/A/B to Root/C sends Exit
        // to B and A, then Enter to C; Root is in both chains and hears nothing.
        for (int i = 0; i < before.Count; i++)
            if (!now.Contains(before[i])) PointerEvents.Send(before[i], PointerEventType.Exit, st.Event);
        for (int i = now.Count - 1; i >= 0; i--)
            if (!before.Contains(now[i])) PointerEvents.Send(now[i], PointerEventType.Enter, st.Event);
        st.Scratch = before;
        st.Hovered = now;
    }

    private static void ExitAll(PointerState st)
    {
        st.Hit = null;
        st.Event.HoveredObject = null;
        UpdateHover(st, null);
    }

    private void Press(PointerState st, World world)
    {
        var e = st.Event;
        e.PressPosition = e.Position;
        e.PressTime = world.Time.Time;
        e.Delta = Vector2.Zero;
        e.IsDragging = false;
        e.DraggedObject = null;
        var hit = st.Hit;

        var click = PointerEvents.FindTarget(hit, PointerEventType.Click);
        // Pressing anything but the focused field ends its focus, and does so before Down is sent.
        if (Focused != null && (click == null || click != Focused.Object)) Focused.Unfocus();

        var down = PointerEvents.FindTarget(hit, PointerEventType.Down);
        // An object that takes clicks but not Down still counts as pressed, so it is the one sent
        // Up later.
        st.Press = down ?? click;
        st.ClickTarget = click;
        st.DragTarget = PointerEvents.FindTarget(hit, PointerEventType.Drag);
        st.EligibleForClick = true;
        st.Dragging = false;
        st.Down = true;
        e.PressedObject = st.Press;
        // Sent last, so a listener finds the press fully recorded.
        if (down != null) PointerEvents.Send(down, PointerEventType.Down, e);
    }

    private void DragStep(PointerState st)
    {
        var e = st.Event;
        // With the default threshold of 6, a press at (100, 100) is no drag at (103, 104), 5
        // pixels away, but is one at (106, 100).
        if (st.DragTarget != null && !st.Dragging &&
            Vector2.Distance(e.Position, e.PressPosition) >= DragThreshold)
        {
            st.Dragging = true;
            e.IsDragging = true;
            e.DraggedObject = st.DragTarget;
            // a drag that belongs to something else (a list being scrolled) takes the press and the click
            if (st.ClickTarget != st.DragTarget) st.EligibleForClick = false;
            if (st.Press != null && st.Press != st.DragTarget)
            {
                PointerEvents.Send(st.Press, PointerEventType.Up, e);
                // Up has just been sent, so clearing Press keeps Release from sending it again.
                st.Press = null;
                st.EligibleForClick = false;
                e.PressedObject = null;
            }
            PointerEvents.Send(st.DragTarget, PointerEventType.BeginDrag, e);
        }
        // Can follow BeginDrag in the same frame. Delta holds only the latest step, not the
        // distance covered before the threshold, and a finger at rest sends nothing.
        if (st.Dragging && st.DragTarget != null && e.Delta != Vector2.Zero)
            PointerEvents.Send(st.DragTarget, PointerEventType.Drag, e);
    }

    /// <summary>
    /// Sends Up, then Click, then EndDrag. The fields are cleared only afterwards, so those
    /// listeners can still read the pressed and dragged objects from the event.
    /// </summary>
    private static void Release(PointerState st)
    {
        var e = st.Event;
        if (st.Press != null) PointerEvents.Send(st.Press, PointerEventType.Up, e);
        // The click target is looked up again from the current hit, so pressing one child of a
        // button and releasing over another still clicks. A drag taken by the click target itself
        // does not prevent it.
        if (st.EligibleForClick && st.ClickTarget != null &&
            PointerEvents.FindTarget(st.Hit, PointerEventType.Click) == st.ClickTarget)
            PointerEvents.Send(st.ClickTarget, PointerEventType.Click, e);
        if (st.Dragging && st.DragTarget != null) PointerEvents.Send(st.DragTarget, PointerEventType.EndDrag, e);
        st.Down = st.Dragging = st.EligibleForClick = false;
        st.Press = st.ClickTarget = st.DragTarget = null;
        e.IsDragging = false;
        e.PressedObject = null;
        e.DraggedObject = null;
    }
}
