using System.Numerics;
using System.Runtime.InteropServices;
using Bowhold.Engine.Core;

namespace Bowhold.Engine.UI;

/// <summary>
/// The widgets of one scene. The layout pass places the children of layout groups, works out every
/// shown widget's screen and clip rectangle and rebuilds the draw list; it runs in the pointer phase
/// of each frame, before presses are delivered, and the host runs it again before drawing. Each
/// frame's press goes to the topmost shown, enabled button under the pointer, and to no other; such
/// a press is marked as taken on the pointer until its release, so play does not read it too. The
/// raw pointer state is left as it is for the game to read.
/// </summary>
/// <remarks>
/// Drawing order is hierarchy order: top objects in scene order, each followed by its children in
/// child order, so later widgets are drawn over earlier ones. Widgets with no widget above them are
/// first ordered by their <see cref="UiRect.sortingOrder"/>.
/// </remarks>
public sealed class UiSystem
{
    private readonly List<UiDrawItem> drawItems = new();
    private readonly List<PressTarget> pressTargets = new();
    private readonly List<UiRect> rects = new();
    private readonly List<UiRect> topRects = new();
    private long topRectsVersion = -1;
    private readonly List<WorldText> worldTexts = new();
    private readonly List<LayoutGroup> groups = new();
    private readonly List<UiButton> buttons = new();
    private long buttonsSeenVersion = -1;

    internal UiSystem(Scene scene)
    {
        Scene = scene;
    }

    public Scene Scene { get; }

    /// <summary>The whole screen: the reference resolution unless the host set another size.</summary>
    public PixelRect ScreenArea => new(0, 0, Scene.Runtime.Time.ScreenWidth, Scene.Runtime.Time.ScreenHeight);

    /// <summary>Every shown widget in drawing order, as of the last layout pass.</summary>
    public ReadOnlySpan<UiDrawItem> DrawItems => CollectionsMarshal.AsSpan(drawItems);

    /// <summary>Every world-space text of the scene in creation order; draw those that are active and enabled.</summary>
    public IReadOnlyList<WorldText> WorldTexts => worldTexts;

    /// <summary>The topmost pressable button under the pointer at the last pointer phase.</summary>
    public UiButton? HoveredButton { get; private set; }

    /// <summary>The button that took the press now being held.</summary>
    public UiButton? PressedButton { get; private set; }

    /// <summary>The topmost shown, enabled button whose visible area holds <paramref name="point"/>, as of the last layout pass.</summary>
    public UiButton? FindButtonAt(Vector2 point)
    {
        for (var i = pressTargets.Count - 1; i >= 0; i--)
            if (pressTargets[i].Area.Contains(point)) return pressTargets[i].Button;
        return null;
    }

    /// <summary>Places layout children, computes every rectangle and rebuilds the draw list.</summary>
    public void Layout()
    {
        drawItems.Clear();
        pressTargets.Clear();
        if (topRectsVersion != Scene.HierarchyVersion)
        {
            topRectsVersion = Scene.HierarchyVersion;
            topRects.Clear();
            var objects = Scene.Objects;
            for (var i = 0; rects.Count > 0 && i < objects.Count; i++)
                if (objects[i].Parent is null) CollectTopRects(objects[i]);
        }
        // Sorting orders may change at any time; the list is nearly always in order already.
        SortTopRects();

        var screen = ScreenArea;
        for (var i = 0; i < topRects.Count; i++)
            Visit(topRects[i].SceneObject, screen, screen);
    }

    /// <summary>
    /// Lays out, then delivers this frame's press and updates hover and pressed looks. When no host
    /// shows the widgets (<see cref="GameRuntime.WidgetsShown"/>), only a frame that a press reaches
    /// lays everything out; the others only place the children of the layout groups, which is all of
    /// the layout that the game can read (where a widget is), and leave the draw list and the looks.
    /// </summary>
    internal void DispatchPointer(PointerInput pointer)
    {
        NoteShownButtons();
        if (!Scene.Runtime.WidgetsShown && !pointer.IsPressedThisFrame)
        {
            ArrangeGroups();
            HoveredButton = null;
            if (!pointer.IsHeld || PressedButton is { IsActiveAndEnabled: false }) PressedButton = null;
            return;
        }
        Layout();
        HoveredButton = FindButtonAt(pointer.Position);
        if (pointer.IsPressedThisFrame)
        {
            // A button just come into view takes the press from play, and does nothing with it.
            if (HoveredButton is not null) pointer.TakeForUi();
            PressedButton = HoveredButton is { TakesPresses: true } ready ? ready : null;
            PressedButton?.Press();
        }
        if (!pointer.IsHeld || PressedButton is { IsActiveAndEnabled: false })
            PressedButton = null;
    }

    /// <summary>
    /// Marks on each button that came into view since the widgets were last looked at the time it did,
    /// so that it is known how long it has been shown. Looked at only when something shown or hidden
    /// changed. The buttons shown with their scene are in view from its start; a button made later (a
    /// card of the level-up panel) comes into view when it is first seen.
    /// </summary>
    private void NoteShownButtons()
    {
        if (buttonsSeenVersion == Scene.HierarchyVersion) return;
        buttonsSeenVersion = Scene.HierarchyVersion;
        var now = Scene.Runtime.Time.PlayerElapsed;
        for (var i = 0; i < buttons.Count; i++)
        {
            var button = buttons[i];
            var shown = button.SceneObject.IsLive;
            if (shown && (button.WasShown == false || (button.WasShown is null && button.CameLater))) button.ShownAt = now;
            button.WasShown = shown;
        }
    }

    /// <summary>
    /// True while a shown button has only just come into view and takes no press yet (see
    /// <see cref="UiButton.readyAfter"/>): what a player's hand, or a test's, waits out before pressing.
    /// </summary>
    public bool IsButtonComingIntoView()
    {
        NoteShownButtons();
        for (var i = 0; i < buttons.Count; i++)
            if (buttons[i].SceneObject.IsLive && !buttons[i].TakesPresses) return true;
        return false;
    }

    internal void AddButton(UiButton button)
    {
        buttons.Add(button);
        button.CameLater = Scene.IsRunning;
        Scene.WidgetsChanged();
    }

    internal void RemoveButton(UiButton button) => buttons.Remove(button);

    internal void AddRect(UiRect rect)
    {
        rects.Add(rect);
        Scene.WidgetsChanged();
    }

    internal void RemoveRect(UiRect rect)
    {
        rects.Remove(rect);
        Scene.WidgetsChanged();
    }

    internal void AddGroup(LayoutGroup group) => groups.Add(group);

    internal void RemoveGroup(LayoutGroup group) => groups.Remove(group);

    /// <summary>
    /// What the layout pass does to the layout groups, without the rest: each shown, enabled group on
    /// a widget places its children in its rectangle on the screen, groups above others first, so that
    /// a group placed by another is placed before it places its own.
    /// </summary>
    private void ArrangeGroups()
    {
        for (var depth = 0; ; depth++)
        {
            var deeper = false;
            foreach (var group in groups)
            {
                var d = Depth(group.SceneObject);
                if (d > depth) deeper = true;
                if (d != depth || group.IsRemoved || !group.Enabled || !group.SceneObject.IsLive) continue;
                if (group.SceneObject.FindComponent<UiRect>() is { } rect) group.Arrange(rect.ScreenRect);
            }
            if (!deeper) return;
        }
    }

    private static int Depth(SceneObject obj)
    {
        var depth = 0;
        for (var parent = obj.Parent; parent is not null; parent = parent.Parent) depth++;
        return depth;
    }

    internal void AddWorldText(WorldText text) => worldTexts.Add(text);

    internal void RemoveWorldText(WorldText text) => worldTexts.Remove(text);

    /// <summary>
    /// The widgets with no widget above them, in hierarchy order: a walk from the top of the scene
    /// that stops at the first rectangle on each branch (what lies under it is that widget's own).
    /// </summary>
    private void CollectTopRects(SceneObject obj)
    {
        if (!obj.IsLive) return;
        if (obj.FindComponent<UiRect>() is { } rect)
        {
            topRects.Add(rect);
            return;
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            CollectTopRects(children[i].SceneObject);
    }

    /// <summary>A stable insertion sort by sorting order, so hierarchy order decides between equals; it allocates nothing.</summary>
    private void SortTopRects()
    {
        for (var i = 1; i < topRects.Count; i++)
        {
            var rect = topRects[i];
            var j = i - 1;
            while (j >= 0 && topRects[j].sortingOrder > rect.sortingOrder)
            {
                topRects[j + 1] = topRects[j];
                j--;
            }
            topRects[j + 1] = rect;
        }
    }

    private void Visit(SceneObject obj, PixelRect parentArea, PixelRect parentClip)
    {
        if (!obj.IsLive) return;
        var area = parentArea;
        var clip = parentClip;
        if (obj.FindComponent<UiRect>() is { } rect)
        {
            area = rect.PlaceIn(parentArea);
            clip = rect.ClipIn(parentArea, parentClip);
            AddWidgetsOf(obj, area, clip);
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            Visit(children[i].SceneObject, area, clip);
    }

    private void AddWidgetsOf(SceneObject obj, PixelRect area, PixelRect clip)
    {
        var components = obj.ComponentList;
        var tint = Color.White;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiButton button && !button.IsRemoved)
            {
                tint = button.Tint;
                if (button.IsActiveAndEnabled) pressTargets.Add(new PressTarget(button, area.Intersect(clip)));
                break;
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsRemoved || !component.Enabled) continue;
            if (component is DrawnWidget widget)
                drawItems.Add(new UiDrawItem(widget, area, clip, widget.color * tint));
            else if (component is LayoutGroup group)
                group.Arrange(area);
        }
    }

    private readonly record struct PressTarget(UiButton Button, PixelRect Area);
}
