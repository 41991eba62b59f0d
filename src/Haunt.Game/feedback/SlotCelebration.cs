using System.Numerics;
using Haunt.Engine.Audio;
using Haunt.Engine.Core;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>
/// A small celebration on the progress bar when a slot fills on a win: the slot pops and a ring bursts out of it.
/// Slots already reached when the scene opens stay quiet.
/// </summary>
public sealed class SlotCelebration : Behaviour
{
    /// <summary>The "reached" marks of the five slots, shown as the bar fills.</summary>
    public GameObject[] slots = [];
    /// <summary>The ring that bursts out of a filled slot (hidden between celebrations).</summary>
    public Image ring;
    public float duration = 0.6f;

    private bool[] _was = [];
    private bool _watching;
    private int _popping = -1;
    private float _t;
    private Color _ringColor;

    /// <summary>The slot celebrating now, or -1.</summary>
    public int Popping => _popping;

    protected override void OnUpdate()
    {
        if (!_watching)
        {
            // The first frame, after the bar has shown the slots already reached.
            _was = new bool[slots.Length];
            for (int i = 0; i < slots.Length; i++) _was[i] = slots[i] != null && slots[i].ActiveSelf;
            if (ring != null) { _ringColor = ring.Color; ring.GameObject.SetActive(false); }
            _watching = true;
            return;
        }
        for (int i = 0; i < slots.Length; i++)
        {
            bool now = slots[i] != null && slots[i].ActiveSelf;
            if (now && !_was[i]) Begin(i);
            _was[i] = now;
        }
        if (_popping >= 0) Animate();
    }

    private void Begin(int slot)
    {
        if (_popping >= 0) End();
        _popping = slot;
        _t = 0f;
        AudioPlayback.Play("gem");
        var slotRect = slots[slot].Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (ring != null && slotRect != null)
        {
            var rt = ring.GetComponent<RectTransform>();
            if (rt != null) rt.AnchoredPosition = slotRect.AnchoredPosition;
            ring.GameObject.SetActive(true);
        }
    }

    private void Animate()
    {
        _t += Time.DeltaTime;
        float u = MathF.Min(1f, _t / duration);
        var slot = slots[_popping].Transform.Parent;
        if (slot != null)
        {
            float s = 1f + 0.45f * MathF.Sin(MathF.PI * u) * (1f - u * 0.5f);
            slot.LocalScale = new Vector3(s, s, 1f);
        }
        if (ring != null)
        {
            float r = 0.8f + 1.4f * u;
            ring.Transform.LocalScale = new Vector3(r, r, 1f);
            ring.Color = _ringColor with { A = _ringColor.A * (1f - u) };
        }
        if (u >= 1f) End();
    }

    private void End()
    {
        var slot = slots[_popping].Transform.Parent;
        if (slot != null) slot.LocalScale = Vector3.One;
        ring?.GameObject.SetActive(false);
        _popping = -1;
    }
}
