using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;

namespace SiteTour.Platform.UI;

/// <summary>
/// Lays out rect transforms from what changed: marking an element dirty lists its topmost changed
/// ancestor as a root to lay out, and a pass lays out only those roots and what depends on them.
/// </summary>
internal sealed class UiLayout(RenderWorld render, List<Canvas> canvases)
{
    private List<RectTransform> _dirtyRoots = new();
    private List<RectTransform> _pass = new();
    private bool _inLayout;

    /// <summary>How many element layouts ran since the engine started; a frame in which nothing moved adds none.</summary>
    public long ElementsLaidOut { get; private set; }

    /// <summary>True while a layout pass runs.</summary>
    public bool Running => _inLayout;

    /// <summary>Brings every changed rectangle (and what depends on it) up to date; does nothing when nothing changed.</summary>
    /// <param name="checkCanvases">
    /// Whether to look at every canvas for a new screen size or scale setting first; the layout that follows
    /// one element's change leaves that to the next reader, so a scene of many canvases being read does not
    /// look at all of them for each value it sets.
    /// </param>
    public void EnsureLayout(bool checkCanvases = true)
    {
        if (_inLayout) return;
        if (checkCanvases) CheckCanvases();
        if (_dirtyRoots.Count == 0) return;
        _inLayout = true;
        try
        {
            while (_dirtyRoots.Count > 0)
            {
                // Roots marked while this pass runs go to the other list, for the next pass.
                var roots = _dirtyRoots;
                (_dirtyRoots, _pass) = (_pass, _dirtyRoots);
                foreach (var root in roots)
                {
                    root.InDirtyRoots = false;
                    if (!root.Exists) continue;
                    if (NearestParentRect(root.SceneObject) != null) { MarkDirty(root); continue; }
                    LayoutRoot(root);
                }
                roots.Clear();
            }
        }
        finally { _inLayout = false; }
    }

    private void CheckCanvases()
    {
        float w = render.ScreenWidth, h = render.ScreenHeight;
        foreach (var c in canvases)
        {
            if (!c.Exists) continue;
            float scale = c.ComputeScale(w, h);
            if (scale == c.LaidOutScale && c.LaidOutScreen == new Vector2(w, h)) continue;
            if (c.SceneObject.GetComponent<RectTransform>() is { } rt) MarkDirty(rt);
        }
    }

    /// <summary>Marks an element for layout; its ancestors learn that something below them changed.</summary>
    public void MarkDirty(RectTransform rt)
    {
        rt.Dirty = true;
        var top = rt;
        var below = rt;
        for (var o = rt.SceneObject.Parent; o != null; o = o.Parent)
        {
            var prt = o.GetComponent<RectTransform>();
            if (prt == null) continue;
            // A layout helper places its children from their sizes: it must run again.
            if (o == rt.SceneObject.Parent && o.GetComponent<HorizontalLayout>() != null) prt.Dirty = true;
            if (below.ListedIn != prt)
            {
                below.ListedIn = prt;
                prt.ChangedBelow.Add(below);
            }
            if (prt.SubtreeDirty) return;
            prt.SubtreeDirty = true;
            top = prt;
            below = prt;
        }
        if (!top.InDirtyRoots)
        {
            top.InDirtyRoots = true;
            _dirtyRoots.Add(top);
        }
    }

    private static RectTransform? NearestParentRect(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.GetComponent<RectTransform>() is { } rt) return rt;
        return null;
    }

    private void LayoutRoot(RectTransform root)
    {
        var canvas = root.SceneObject.GetComponent<Canvas>();
        if (canvas != null && !root.Dirty)
        {
            LayoutChildren(root, force: false);
            return;
        }
        if (canvas != null)
        {
            float w = render.ScreenWidth, h = render.ScreenHeight;
            float s = canvas.ComputeScale(w, h);
            canvas.LaidOutScale = s;
            canvas.LaidOutScreen = new Vector2(w, h);
            var size = new Vector2(w, h) / s;
            var oldRect = root.LocalRect;
            var oldMatrix = root.ToScreen;
            root.SetByLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, size);
            root.RawPivot = new Vector2(0.5f, 0.5f);
            root.LocalRect = new Rect(-size.X / 2f, -size.Y / 2f, size.X, size.Y);
            var t = root.Transform;
            t.LocalPosition = new Vector3(w / 2f, h / 2f, t.LocalPosition.Z);
            t.LocalScale = new Vector3(s, s, 1f);
            t.LocalRotation = Quaternion.Identity;
            root.ToScreen = Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(w / 2f, h / 2f);
            root.FromScreen = Invert(root.ToScreen);
            root.Dirty = false;
            root.AdoptLocalPosition = false;
            root.LayoutParent = null;
            ElementsLaidOut++;
            // Every element follows a new screen size; a child added or shown changes only itself.
            LayoutChildren(root, force: root.LocalRect != oldRect || root.ToScreen != oldMatrix);
            return;
        }
        var parentMatrix = root.SceneObject.Parent is { } p ? To2D(p.Transform.WorldMatrix) : Matrix3x2.Identity;
        Layout(root, null, default, parentMatrix, force: false);
    }

    private void Layout(RectTransform rt, RectTransform? parent, Rect parentRect, Matrix3x2 parentMatrix, bool force)
    {
        bool changed = false;
        if (force || rt.Dirty)
        {
            var layout = rt.SceneObject.GetComponent<HorizontalLayout>();
            if (layout is { Enabled: true }) layout.FitContainer(rt, parentRect.Size);
            var oldRect = rt.LocalRect;
            var oldMatrix = rt.ToScreen;
            var aMin = rt.AnchorMin;
            var aMax = rt.AnchorMax;
            var pivot = rt.Pivot;
            var size = parentRect.Size * (aMax - aMin) + rt.SizeDelta;
            var anchorRef = parentRect.Min + parentRect.Size * (aMin + (aMax - aMin) * pivot);
            var t = rt.Transform;
            var local = t.LocalPosition;
            if (rt.AdoptLocalPosition)
            {
                rt.RawAnchoredPosition = new Vector2(local.X, local.Y) - anchorRef;
                rt.AdoptLocalPosition = false;
            }
            else
            {
                var want = anchorRef + rt.RawAnchoredPosition;
                if (local.X != want.X || local.Y != want.Y) t.LocalPosition = new Vector3(want, local.Z);
            }
            rt.LocalRect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
            rt.ToScreen = To2D(t.LocalMatrix) * parentMatrix;
            rt.FromScreen = Invert(rt.ToScreen);
            rt.LayoutParent = parent;
            rt.Dirty = false;
            ElementsLaidOut++;
            changed = force || rt.LocalRect != oldRect || rt.ToScreen != oldMatrix;
            // A layout helper has just placed its children: each is looked at.
            if (layout is { Enabled: true })
            {
                layout.Arrange(rt);
                LayoutChildren(rt, changed, everyChild: true);
                return;
            }
        }
        LayoutChildren(rt, changed);
    }

    private void LayoutChildren(RectTransform rt, bool force, bool everyChild = false)
    {
        rt.SubtreeDirty = false;
        var changedBelow = rt.ChangedBelow;
        if (force || everyChild)
        {
            foreach (var listed in ListWalk.Of(changedBelow))
                if (listed.ListedIn == rt) listed.ListedIn = null;
            changedBelow.Clear();
            foreach (var child in ListWalk.Of(rt.SceneObject.Children))
                Visit(child, rt, rt.LocalRect, rt.ToScreen, force);
            return;
        }
        // Only what changed below; changes made meanwhile stay listed for the next pass.
        int count = changedBelow.Count;
        for (int i = 0; i < count; i++)
        {
            var below = changedBelow[i];
            if (below.ListedIn != rt) continue;
            below.ListedIn = null;
            if (below.Exists && MatrixBelow(below, rt) is { } matrix && (below.Dirty || below.SubtreeDirty))
                Layout(below, rt, rt.LocalRect, matrix, force: false);
        }
        changedBelow.RemoveRange(0, count);
    }

    /// <summary>
    /// The matrix <see cref="Visit"/> hands an element under <paramref name="parent"/> (the objects without a
    /// rectangle between them applied); null when the element is no longer directly under it.
    /// </summary>
    private static Matrix3x2? MatrixBelow(RectTransform rt, RectTransform parent)
    {
        var m = Matrix3x2.Identity;
        for (var o = rt.SceneObject.Parent; o != null; o = o.Parent)
        {
            if (o == parent.SceneObject) return m * parent.ToScreen;
            if (!o.Exists || o.GetComponent<RectTransform>() != null) return null;
            m *= To2D(o.Transform.LocalMatrix);
        }
        return null;
    }

    private void Visit(SceneObject o, RectTransform parent, Rect parentRect, Matrix3x2 parentMatrix, bool force)
    {
        if (!o.Exists) return;
        var rt = o.GetComponent<RectTransform>();
        if (rt != null)
        {
            if (force || rt.Dirty || rt.SubtreeDirty) Layout(rt, parent, parentRect, parentMatrix, force);
            return;
        }
        // An object without a rectangle only groups: its children use the same parent rectangle.
        var m = To2D(o.Transform.LocalMatrix) * parentMatrix;
        foreach (var child in ListWalk.Of(o.Children)) Visit(child, parent, parentRect, m, force);
    }

    private static Matrix3x2 To2D(Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    private static Matrix3x2 Invert(Matrix3x2 m) =>
        Matrix3x2.Invert(m, out var inv) ? inv : new Matrix3x2(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
}
