using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>
/// Finds the interface elements under a screen position and turns pointer presses into button
/// clicks. One per runtime, a service installed into it (<c>runtime.Events</c>); it takes the frame's
/// pointer in the input phase of every step, whatever the input source (window, bot, test script),
/// so clicks fire in phase 2, before any component's step of that frame.
/// </summary>
public sealed class EventSystem : IPhaseStep
{
    private readonly Runtime _runtime;
    // Sized for a level's interface (a few canvases, a couple of hundred elements, a few dozen
    // under one point), so that the first panel with buttons does not grow them in play.
    private readonly List<Canvas> _canvases = new(8);
    private readonly List<RectTransform> _order = new(256);
    private readonly List<Component> _hits = new(32);
    private Button? _hovered;
    private Button? _pressed;
    private Slider? _dragging;
    private bool _wasDown;
    private readonly IReadOnlyList<Button> _buttons;
    private readonly IReadOnlyList<Slider> _sliders;
    private readonly IReadOnlyList<Graphic> _graphics;

    private EventSystem(Runtime runtime)
    {
        _runtime = runtime;
        // Asked for now, while nothing is registered: a kind's list asked for later is made by a
        // walk over every component, which in play would be the first drag's hitch.
        _buttons = runtime.Registry.Of<Button>();
        _sliders = runtime.Registry.Of<Slider>();
        _graphics = runtime.Registry.Of<Graphic>();
        runtime.Registry.Of<Canvas>();
    }

    /// <summary>Makes the event system of <paramref name="runtime"/> and installs it: a service, and a step of the input phase.</summary>
    internal static EventSystem Install(Runtime runtime)
    {
        var events = new EventSystem(runtime);
        runtime.AddService(events);
        runtime.AddPhaseStep(FramePhase.Input, events);
        return events;
    }

    // The input phase, once the snapshot is filled: a pointer driven by the steering keys presses
    // nothing, so holding a key never clicks a control.
    void IPhaseStep.RunPhase(Runtime runtime, float dt) =>
        ProcessPointer(runtime.Input.PointerPosition, runtime.Input.PointerDown && !runtime.Input.PointerFromKeys);

    /// <summary>
    /// Replaces <paramref name="into"/> with every rect transform of every top-level canvas, in draw
    /// order (canvases by sort order; within one, parents before children, earlier siblings first).
    /// </summary>
    public void CollectDrawOrder(List<RectTransform> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        Canvas.FindRoots(_runtime, _canvases);
        for (var i = 0; i < _canvases.Count; i++) _canvases[i].CollectDrawOrder(into);
    }

    /// <summary>
    /// Replaces <paramref name="results"/> with the elements under <paramref name="screenPos"/> (pixels,
    /// y down), topmost first: later-drawn nodes before earlier ones; within a node, its components in
    /// order. Listed are interactable buttons, and images, sliders and labels that are raycast targets.
    /// </summary>
    public void RaycastAll(Vector2 screenPos, List<Component> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectDrawOrder(_order);
        int w = _runtime.Screen.Width, h = _runtime.Screen.Height;
        for (var i = _order.Count - 1; i >= 0; i--)
        {
            var rt = _order[i];
            if (!rt.Enabled) continue;
            var rect = rt.GetScreenRect(w, h);
            if (rect.Width <= 0 || rect.Height <= 0 || !rect.Contains(screenPos)) continue;
            var comps = rt.Node.Components;
            for (var k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (c.IsDestroyed || !c.Enabled) continue;
                if (c is Button { Interactable: true } || c is Graphic { RaycastTarget: true }) results.Add(c);
            }
        }
    }

    /// <summary>
    /// True when some interface element is under <paramref name="screenPos"/> (pixels, y down): the
    /// same answer as <see cref="RaycastAll"/> finding anything. Called whenever a drag starts, so it
    /// looks only at the elements that could be hit (shown buttons and raycast targets) instead of
    /// laying out every rect of every canvas, and stops at the first one under the pointer.
    /// </summary>
    public bool IsPointerOverUI(Vector2 screenPos)
    {
        var graphics = _graphics;
        for (var i = 0; i < graphics.Count; i++)
            if (graphics[i].RaycastTarget && IsHitAt(graphics[i], screenPos)) return true;
        var buttons = _buttons;
        for (var i = 0; i < buttons.Count; i++)
            if (buttons[i].Interactable && IsHitAt(buttons[i], screenPos)) return true;
        return false;
    }

    // Whether RaycastAll would list c: on a shown node under an enabled top-level canvas, the node's
    // rect transform enabled, its rect under the pointer, c itself enabled.
    private bool IsHitAt(Component c, Vector2 screenPos)
    {
        if (c.IsDestroyed || !c.Enabled) return false;
        var node = c.Node;
        if (!node.ActiveInHierarchy || node.IsDestroyed) return false;
        var rt = node.GetComponent<RectTransform>();
        if (rt is null || !rt.Enabled || !UnderDrawnCanvas(node)) return false;
        var rect = rt.GetScreenRect(_runtime.Screen.Width, _runtime.Screen.Height);
        return rect.Width > 0 && rect.Height > 0 && rect.Contains(screenPos);
    }

    // The draw order walks down from the top-level canvases (those with no canvas above them) that
    // are enabled: the node is in it when the highest canvas node above it (or on it) holds one.
    private static bool UnderDrawnCanvas(Node node)
    {
        Node? top = null;
        for (var n = node; n is not null; n = n.Parent)
            if (n.GetComponent<Canvas>() is not null) top = n;
        if (top is null) return false;
        var comps = top.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas { Enabled: true, IsDestroyed: false }) return true;
        return false;
    }

    /// <summary>
    /// Feeds this frame's pointer: hovering, pressing (button down over a button or an interactable
    /// slider), dragging a slider, and a click when the button is released over the button it went
    /// down on.
    /// </summary>
    public void ProcessPointer(Vector2 screenPos, bool down)
    {
        // A button or slider destroyed by a scene load must not keep a press alive into the new scene.
        if (_pressed is { IsDestroyed: true }) _pressed = null;
        if (_hovered is { IsDestroyed: true }) _hovered = null;
        // With nothing on screen that can be hovered, pressed or dragged (most of play: the HUD only
        // shows), the pointer meets nothing, and the walk over the interface is left out.
        if (AnyControlShown()) RaycastAll(screenPos, _hits);
        else _hits.Clear();
        var top = _hits.Count > 0 ? _hits[0] : null;
        var button = top?.Node.GetComponentInParent<Button>();
        if (button is { Interactable: false }) button = null;

        if (_hovered != button)
        {
            if (_hovered is not null) _hovered.IsHovered = false;
            _hovered = button;
        }
        if (_hovered is not null) _hovered.IsHovered = true;

        if (down && !_wasDown)
        {
            _pressed = button;
            if (_pressed is not null) _pressed.IsPressed = true;
            _dragging = top is Slider { Interactable: true } s ? s : top?.Node.GetComponent<Slider>() is { Interactable: true } s2 ? s2 : null;
        }
        if (down && _dragging is { IsDestroyed: false })
            _dragging.SetFromPointer(screenPos.X, _dragging.Node.GetComponent<RectTransform>()?.GetScreenRect(_runtime.Screen.Width, _runtime.Screen.Height) ?? default);
        if (!down && _wasDown)
        {
            var clicked = _pressed is not null && _pressed == button ? _pressed : null;
            if (_pressed is not null) _pressed.IsPressed = false;
            _pressed = null;
            _dragging = null;
            clicked?.Click();
        }
        _wasDown = down;
    }

    // What the hit test could find a use for: a button or an interactable slider whose node shows.
    // The registry's lists stay current, so they are looked up once.
    private bool AnyControlShown()
    {
        var buttons = _buttons;
        for (var i = 0; i < buttons.Count; i++)
            if (buttons[i] is { IsDestroyed: false, Interactable: true } b && b.Node.ActiveInHierarchy) return true;
        var sliders = _sliders;
        for (var i = 0; i < sliders.Count; i++)
            if (sliders[i] is { IsDestroyed: false, Interactable: true } s && s.Node.ActiveInHierarchy) return true;
        return false;
    }
}

/// <summary>The interface's event system as the runtime names it.</summary>
public static class EventSystemAccess
{
    extension(Runtime runtime)
    {
        /// <summary>The interface's event system: hit tests and clicks, fed the pointer in phase 2 of every step (installed by <c>Runtime.Create</c>).</summary>
        public EventSystem Events => runtime.GetService<EventSystem>("event system");
    }
}
