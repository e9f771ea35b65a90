using System.Numerics;
using Korvath.Engine.Objects;

namespace Korvath.Engine.UI;

/// <summary>How a <see cref="GridLayoutGroup"/> limits its rows or columns.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>
/// Places the active children of its object in a grid of cells, row by row from the top-left corner of the object's
/// rectangle inside <see cref="Padding"/> (left, right, top, bottom): each child gets the cell's size and sits at its
/// cell's centre, and the whole grid is centred horizontally when <see cref="ChildAlignment"/> says so. The UI stage
/// places the children after Update and LateUpdate and before the frame is drawn, so a routine waiting for the end of
/// the frame sees them placed; it places them again whenever the grid's values, its rectangle, its children (which,
/// their order, their active flags) or a value of a child that the grid sets has changed. A disabled grid leaves its
/// children where they are. Main thread only.
/// </summary>
public class GridLayoutGroup : Component
{
    [ContentField("cellSize")]
    public Vector2 CellSize = new(100f, 100f);

    [ContentField("spacing")]
    public Vector2 Spacing;

    [ContentField("constraint")]
    public GridConstraint Constraint = GridConstraint.FixedColumnCount;

    [ContentField("constraintCount")]
    public int ConstraintCount = 3;

    /// <summary>Left, right, top and bottom padding.</summary>
    [ContentField("padding")]
    public Vector4 Padding;

    [ContentField("childAlignment")]
    public TextAnchor ChildAlignment = TextAnchor.UpperCenter;

    // What the children were last placed from: the placement of the grid's rectangle (its stamp; 0: never placed),
    // the grid's values, and the children in order with their active flags.
    private readonly List<(Transform Child, bool Active)> _placedChildren = [];
    private long _placedFor;
    private Vector2 _placedCell;
    private Vector2 _placedSpacing;
    private GridConstraint _placedConstraint;
    private int _placedCount;
    private Vector4 _placedPadding;
    private TextAnchor _placedAlignment;

    protected internal override void OnEnable()
    {
        var rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        rect._grid = this;
    }

    protected internal override void OnDisable()
    {
        if (GetComponent<RectTransform>() is { } rect && rect._grid == this)
        {
            rect._grid = null;
        }
    }

    /// <summary>The number of columns for <paramref name="childCount"/> children in a rectangle <paramref name="width"/> wide.</summary>
    public int ColumnsFor(int childCount, float width)
    {
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                return Math.Max(1, ConstraintCount);
            case GridConstraint.FixedRowCount:
                var rows = Math.Max(1, ConstraintCount);
                return Math.Max(1, (childCount + rows - 1) / rows);
            default:
                var usable = width - Padding.X - Padding.Y + Spacing.X;
                return Math.Max(1, (int)MathF.Floor(usable / Math.Max(1e-3f, CellSize.X + Spacing.X)));
        }
    }

    /// <summary>
    /// Whether placing the children again could move one: false only when nothing <see cref="Place"/> reads has changed
    /// since it last ran and every active child still holds what it set (and its layout made of it).
    /// </summary>
    internal bool NeedsPlacing(RectTransform self)
    {
        if (_placedFor == 0 || _placedFor != self._placedStamp || CellSize != _placedCell || Spacing != _placedSpacing
            || Constraint != _placedConstraint || ConstraintCount != _placedCount || Padding != _placedPadding || ChildAlignment != _placedAlignment)
        {
            return true;
        }

        var t = self.Transform;
        if (t.ChildCount != _placedChildren.Count)
        {
            return true;
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var (placed, active) = _placedChildren[i];
            if (!ReferenceEquals(child, placed) || child.GameObject.ActiveSelf != active)
            {
                return true;
            }

            if (active && (child.GameObject.GetComponent<RectTransform>() is not { } rect || rect.ChangedSincePlaced()))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Places the active children; called by the UI stage before the children are laid out.</summary>
    internal void Place(RectTransform self)
    {
        var t = self.Transform;
        _placedFor = self._placedStamp;
        _placedCell = CellSize;
        _placedSpacing = Spacing;
        _placedConstraint = Constraint;
        _placedCount = ConstraintCount;
        _placedPadding = Padding;
        _placedAlignment = ChildAlignment;
        _placedChildren.Clear();
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            _placedChildren.Add((child, child.GameObject.ActiveSelf));
        }

        var count = 0;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).GameObject.ActiveSelf)
            {
                count++;
            }
        }

        if (count == 0)
        {
            return;
        }

        var rect = self.Rect;
        var columns = ColumnsFor(count, rect.Width);
        var usedColumns = Math.Min(columns, count);
        var gridWidth = usedColumns * CellSize.X + (usedColumns - 1) * Spacing.X;
        var column = (int)ChildAlignment % 3;
        var innerWidth = rect.Width - Padding.X - Padding.Y;
        var left = rect.XMin + Padding.X + column switch
        {
            0 => 0f,
            1 => (innerWidth - gridWidth) * 0.5f,
            _ => innerWidth - gridWidth,
        };
        var top = rect.YMax - Padding.Z;
        var index = 0;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf)
            {
                continue;
            }

            var childRect = child.GetComponent<RectTransform>() ?? child.AddComponent<RectTransform>();
            var row = index / columns;
            var col = index % columns;
            var centre = new Vector2(
                left + col * (CellSize.X + Spacing.X) + CellSize.X * 0.5f,
                top - row * (CellSize.Y + Spacing.Y) - CellSize.Y * 0.5f);
            childRect.AnchorMin = childRect.AnchorMax = new Vector2(0.5f, 0.5f);
            childRect.SizeDelta = CellSize;
            var pivotOffset = (childRect.Pivot - new Vector2(0.5f, 0.5f)) * CellSize;
            var position = centre + pivotOffset;
            // Cell positions are relative to the rectangle's centre, which is where centred anchors count from.
            var reference = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
            childRect.AnchoredPosition = position - reference;
            childRect.PlaceNow(position);
            index++;
        }
    }
}
