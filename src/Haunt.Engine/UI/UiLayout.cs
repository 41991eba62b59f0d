using System.Numerics;
using Haunt.Engine.Core;

namespace Haunt.Engine.UI;

/// <summary>Lays interface elements out in canvas units and finds the topmost element under a point.</summary>
public static class UiLayout
{
    /// <summary>The rectangle of <paramref name="child"/> inside its parent's rectangle <paramref name="parent"/>.</summary>
    public static UiRect Place(UiRect parent, GameObject child)
    {
        var rt = child.GetComponent<RectTransform>();
        var t = child.Transform;
        var local = t.LocalPosition;
        var scale = t.LocalScale;
        if (rt == null)
        {
            if (local == Vector3.Zero && scale == Vector3.One) return parent;
            var c = parent.Center + new Vector2(local.X, local.Y);
            float sw = parent.Width * scale.X, sh = parent.Height * scale.Y;
            return new UiRect(c.X - sw * 0.5f, c.Y - sh * 0.5f, sw, sh);
        }
        float ax0 = parent.X + parent.Width * rt.AnchorMin.X, ay0 = parent.Y + parent.Height * rt.AnchorMin.Y;
        float ax1 = parent.X + parent.Width * rt.AnchorMax.X, ay1 = parent.Y + parent.Height * rt.AnchorMax.Y;
        var pivot = rt.Pivot;
        float w = (ax1 - ax0 + rt.SizeDelta.X) * scale.X;
        float h = (ay1 - ay0 + rt.SizeDelta.Y) * scale.Y;
        float px = ax0 + (ax1 - ax0) * pivot.X + rt.AnchoredPosition.X + local.X;
        float py = ay0 + (ay1 - ay0) * pivot.Y + rt.AnchoredPosition.Y + local.Y;
        return new UiRect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }

    /// <summary>The rectangle of an element laid out now, from its canvas down; the whole view outside any canvas.</summary>
    public static UiRect RectOf(GameObject obj)
    {
        var canvas = obj.GetComponent<Canvas>();
        if (canvas != null && canvas.Enabled && IsRootCanvas(canvas)) return canvas.RootRect;
        var parent = obj.Transform.Parent;
        var reference = CanvasScaler.Reference;
        var parentRect = parent == null ? new UiRect(0, 0, reference.X, reference.Y) : RectOf(parent.GameObject);
        return Place(parentRect, obj);
    }

    /// <summary>The canvas an element is drawn by, or null when it is under none.</summary>
    public static Canvas? CanvasOf(GameObject obj)
    {
        Canvas? found = null;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null) found = c;
        }
        return found;
    }

    private static bool IsRootCanvas(Canvas c) => c.Transform.Parent == null || c.Transform.Parent.GameObject.GetComponentInParent<Canvas>() == null;

    /// <summary>The topmost raycast target under <paramref name="point"/> (canvas units), or null.</summary>
    public static Graphic? Raycast(Vector2 point)
    {
        var canvases = Canvas.Live;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = RaycastIn(canvases[i].GameObject, canvases[i].RootRect, point);
            if (hit != null) return hit;
        }
        return null;
    }

    private static Graphic? RaycastIn(GameObject obj, UiRect rect, Vector2 point)
    {
        var children = obj.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].GameObject;
            if (!child.ActiveSelf) continue;
            var canvas = child.GetComponent<Canvas>();
            if (canvas != null && !canvas.Enabled) continue;
            var hit = RaycastIn(child, Place(rect, child), point);
            if (hit != null) return hit;
        }
        var g = obj.GetComponent<Graphic>();
        return g != null && g.RaycastTarget && g.IsActiveAndEnabled && rect.Contains(point) ? g : null;
    }

    /// <summary>The first live component of type T on <paramref name="obj"/> or above it.</summary>
    public static T? FindHandler<T>(GameObject? obj) where T : class
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T handler && Usable(comps[i])) return handler;
        }
        return null;
    }

    internal static bool Usable(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);
}
