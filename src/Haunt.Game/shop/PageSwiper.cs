using System.Collections;
using System.Numerics;
using Haunt.Engine.Audio;
using Haunt.Engine.Core;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>
/// Turns a horizontal strip of equally wide pages into a carousel: the strip follows the finger and,
/// when it lifts, settles with an eased move on the next, the previous or the same page.
/// </summary>
/// <remarks>Page i sits at x = i × W in the strip, W being the canvas's reference width. Pointer
/// positions come in canvas units, so the strip follows the finger one for one at any window size.</remarks>
public sealed class PageSwiper : Behaviour, IDragHandler, IEndDragHandler
{
    public Canvas canvasScaler;
    [Serialized] private Vector3 panelLocation;
    /// <summary>Fraction of a page width a drag must cover to change page.</summary>
    public float percentThreshold = 0.2f;
    /// <summary>Seconds of the settling move.</summary>
    public float easing = 0.5f;
    public int totalPages = 1;
    public int currentPage = 1;
    [Serialized] private Vector3 startPosition;
    public PageSectionControl pageSectionControl;

    private RectTransform _rect;

    /// <summary>The width of one page in the strip's units.</summary>
    public float PageWidth => canvasScaler != null ? canvasScaler.ReferenceResolution.X : 1080f;

    /// <summary>The strip's local position (its anchored position in the canvas).</summary>
    public Vector3 StripPosition
    {
        get
        {
            var rect = Rect;
            return rect != null ? new Vector3(rect.AnchoredPosition, 0f) : Transform.LocalPosition;
        }
        set
        {
            var rect = Rect;
            if (rect != null) rect.AnchoredPosition = new Vector2(value.X, value.Y);
            else Transform.LocalPosition = value;
        }
    }

    private RectTransform Rect => _rect ??= GetComponent<RectTransform>();

    // Recorded as soon as the strip first shows, so a drag in that same frame already has its rest.
    protected override void OnCreate()
    {
        startPosition = StripPosition;
        panelLocation = startPosition;
    }

    public void OnDrag(PointerEvent e)
    {
        float travel = e.PressPosition.X - e.Position.X;
        StripPosition = new Vector3(panelLocation.X - travel, panelLocation.Y, panelLocation.Z);
    }

    public void OnEndDrag(PointerEvent e)
    {
        float w = PageWidth;
        float f = (e.PressPosition.X - e.Position.X) / w;
        if (MathF.Abs(f) >= percentThreshold)
        {
            var target = panelLocation;
            if (f > 0 && currentPage < totalPages) { currentPage++; target.X -= w; AudioPlayback.Play("swipe"); }
            else if (f < 0 && currentPage > 1) { currentPage--; target.X += w; AudioPlayback.Play("swipe"); }
            StartRoutine(SmoothMove(StripPosition, target, easing));
            panelLocation = target;
        }
        else StartRoutine(SmoothMove(StripPosition, panelLocation, easing));
        pageSectionControl?.SelectSection(currentPage - 1);
    }

    /// <summary>Back to page 1.</summary>
    public void ResetLocation()
    {
        currentPage = 1;
        StartRoutine(SmoothMove(StripPosition, startPosition, easing));
        panelLocation = startPosition;
        pageSectionControl?.SelectSection(0);
    }

    /// <summary>Eases from start to end over <paramref name="seconds"/>; the last step lands exactly on the end.</summary>
    private IEnumerator SmoothMove(Vector3 start, Vector3 end, float seconds)
    {
        float t = 0f;
        do
        {
            t += seconds > 0f ? Time.DeltaTime / seconds : 2f;
            float u = Math.Clamp(t, 0f, 1f);
            float s = u * u * (3f - 2f * u);
            StripPosition = start + (end - start) * s;
            yield return null;
        } while (t <= 1f);
    }
}
