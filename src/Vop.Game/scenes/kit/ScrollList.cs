using Vop.Engine;

namespace Vop.Game.Scenes;

/// <summary>How a scrolling list lays out its items.</summary>
public enum ScrollLayout
{
    /// <summary>One under the other, each at the left (leaderboard rows).</summary>
    Column,
    /// <summary>Left to right, wrapping into a new row when the next would not fit (word chips).</summary>
    Rows,
}

/// <summary>
/// A list that clips its items to its own rectangle and scrolls them: by the mouse wheel or by dragging over it
/// (a drag presses no item), and, when <see cref="FollowNewest"/> is set, on its own to show an item just added at
/// the end. Items are the shown
/// children of <see cref="Content"/>, laid out again whenever they change; each keeps its own size.
/// </summary>
public sealed class ScrollList : Behaviour
{
    /// <summary>The element that holds the items; it moves up as the list scrolls down.</summary>
    public Element? Content;
    public ScrollLayout Layout = ScrollLayout.Column;
    /// <summary>Space between items, and round them, in canvas units.</summary>
    public float Spacing = 8;
    public float Padding = 8;
    /// <summary>When an item is added at the end, scroll so it shows.</summary>
    public bool FollowNewest;
    /// <summary>How far one notch of the wheel scrolls.</summary>
    public float WheelStep = 48;
    /// <summary>A press that moves this far is a drag of the list, not a press of the item under it.</summary>
    public float DragSlop = 8;

    private readonly List<Element> arranged = [];
    private float contentHeight;
    private float offset;
    private bool dragging, dragged;
    private float dragFromY, dragFromOffset;

    /// <summary>How far the list is scrolled down from its top, in canvas units.</summary>
    public float Offset => offset;

    /// <summary>The farthest it can scroll: the part of the items that does not fit.</summary>
    public float MaxOffset => MathF.Max(0, contentHeight - Element.Rect.Size.Y);

    /// <summary>Scrolls to this offset from the top, kept within the items.</summary>
    public void ScrollTo(float y)
    {
        offset = Math.Clamp(y, 0, MaxOffset);
        Content?.MoveTo(0, -offset);
    }

    public void ScrollToEnd() => ScrollTo(MaxOffset);

    protected override void LateUpdate()
    {
        if (Content is null) return;
        var items = ShownItems();
        if (!items.SequenceEqual(arranged))
        {
            bool added = items.Count > 0 && !arranged.Contains(items[^1]);
            Arrange(items);
            if (FollowNewest && added) ScrollToEnd();
            else ScrollTo(offset);
        }
        FollowPointer();
    }

    private List<Element> ShownItems()
    {
        var items = new List<Element>(Content!.Children.Count);
        foreach (var child in Content.Children)
            if (child.ActiveSelf && !child.IsDestroyed) items.Add(child);
        return items;
    }

    private void Arrange(List<Element> items)
    {
        float width = Element.Rect.Size.X;
        float x = Padding, y = Padding, rowHeight = 0;
        foreach (var item in items)
        {
            var size = item.Rect.Size;
            if (Layout == ScrollLayout.Column)
            {
                item.MoveTo(Padding, y);
                y += size.Y + Spacing;
                continue;
            }
            if (x > Padding && x + size.X > width - Padding)
            {
                x = Padding;
                y += rowHeight + Spacing;
                rowHeight = 0;
            }
            item.MoveTo(x, y);
            x += size.X + Spacing;
            rowHeight = MathF.Max(rowHeight, size.Y);
        }
        contentHeight = items.Count == 0 ? 0
            : Layout == ScrollLayout.Column ? y - Spacing + Padding
            : y + rowHeight + Padding;
        arranged.Clear();
        arranged.AddRange(items);
    }

    private void FollowPointer()
    {
        var input = Runtime.Input;
        bool over = Element.Contains(input.Pointer);
        if (input.Wheel != 0 && over) ScrollTo(offset - input.Wheel * WheelStep);
        if (input.PointerPressed && over)
        {
            dragging = true;
            dragged = false;
            dragFromY = input.Pointer.Y;
            dragFromOffset = offset;
        }
        else if (dragging && (input.PointerHeld || input.PointerReleased))
        {
            float moved = dragFromY - input.Pointer.Y;
            if (!dragged && MathF.Abs(moved) >= DragSlop)
            {
                dragged = true;
                Runtime.CancelPress();
            }
            if (dragged) ScrollTo(dragFromOffset + moved);
        }
        if (input.PointerReleased || !input.PointerHeld && !input.PointerPressed) dragging = false;
    }
}
