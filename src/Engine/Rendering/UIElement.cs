using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A rectangle of a canvas: its pivot sits at the anchor point of the parent's rect (0 … 1), moved by the
/// object's local position in canvas units; its size is in canvas units.
/// </summary>
public abstract class UIElement : Component
{
    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 size = new(100f, 100f);
    /// <summary>Whether pointer presses on it are taken by controls under it.</summary>
    public bool raycastTarget = true;

    /// <summary>The size used for layout; images with no size use their sprite's pixels.</summary>
    protected virtual Vector2 layoutSize => size;

    /// <summary>The canvas this element belongs to, or null outside one.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                var c = t.sceneObject.GetComponent<Canvas>();
                if (c != null && c.enabled) return c;
            }
            return null;
        }
    }

    /// <summary>Where it is on screen, in pixels from the bottom left.</summary>
    public Rect screenRect
    {
        get
        {
            var cv = canvas;
            if (cv == null) return default;
            float k = cv.scaleFactor;
            var parentRect = ParentRect(cv);
            var lp = transform.localPosition;
            var ls = transform.localScale;
            var s = layoutSize * k * new Vector2(ls.X, ls.Y);
            var at = new Vector2(parentRect.x + anchor.X * parentRect.width + lp.X * k, parentRect.y + anchor.Y * parentRect.height + lp.Y * k);
            return new Rect(at.X - pivot.X * s.X, at.Y - pivot.Y * s.Y, s.X, s.Y);
        }
    }

    Rect ParentRect(Canvas cv)
    {
        var p = transform.parent;
        if (p == null || p.sceneObject == cv.sceneObject) return cv.pixelRect;
        var e = p.sceneObject.GetComponent<UIElement>();
        return e != null ? e.screenRect : cv.pixelRect;
    }

    /// <summary>The product of the alphas of every canvas group on it and above it.</summary>
    public float groupAlpha
    {
        get
        {
            float a = 1f;
            for (var t = transform; t != null; t = t.parent)
            {
                var g = t.sceneObject.GetComponent<CanvasGroup>();
                if (g != null && g.enabled) a *= Mathx.Clamp01(g.alpha);
                if (t.sceneObject.GetComponent<Canvas>() != null) break;
            }
            return a;
        }
    }

    /// <summary>False when a canvas group on it or above it lets the pointer through.</summary>
    public bool groupBlocksRaycasts
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                var g = t.sceneObject.GetComponent<CanvasGroup>();
                if (g != null && g.enabled && !g.blocksRaycasts) return false;
                if (t.sceneObject.GetComponent<Canvas>() != null) break;
            }
            return true;
        }
    }

    static readonly List<UIElement> candidates = new();

    /// <summary>
    /// The topmost element at a screen point (pixels from the bottom left) that takes the pointer: on an active
    /// canvas, enabled, a raycast target, under no group that lets the pointer through. None where the UI leaves
    /// the point to the world behind it.
    /// </summary>
    public static UIElement? RaycastTargetAt(Vector2 screenPoint)
    {
        UIElement? top = null;
        int topOrder = int.MinValue;
        var canvases = Canvas.active;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            // canvases draw in sorting order, equal orders in list order: a later one draws over
            if (!canvas.isActiveAndEnabled || canvas.sortingOrder < topOrder) continue;
            candidates.Clear();
            canvas.sceneObject.CollectInChildren(candidates, includeInactive: false);
            for (int i = candidates.Count - 1; i >= 0; i--)
            {
                var e = candidates[i];
                if (!e.enabled || !e.raycastTarget || !e.screenRect.Contains(screenPoint) || !e.groupBlocksRaycasts) continue;
                top = e;
                topOrder = canvas.sortingOrder;
                break;
            }
        }
        candidates.Clear();
        return top;
    }

    /// <summary>False when a canvas group on it or above it is not interactable.</summary>
    public bool groupInteractable
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                var g = t.sceneObject.GetComponent<CanvasGroup>();
                if (g != null && g.enabled && (!g.interactable || !g.blocksRaycasts)) return false;
                if (t.sceneObject.GetComponent<Canvas>() != null) break;
            }
            return true;
        }
    }
}
