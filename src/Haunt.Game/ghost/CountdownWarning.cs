using System.Numerics;
using Haunt.Engine.Audio;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>
/// Warns that a body is about to run out: in the countdown ring's last second it turns red, pulses and ticks.
/// Sits on the ring, whose fill is the share of the possession left.
/// </summary>
public sealed class CountdownWarning : Behaviour
{
    public Image ring;
    /// <summary>Seconds before the end when the warning starts, and the ticks in that time.</summary>
    public float warnSeconds = 1f;
    public int ticks = 4;
    public Color warnColor = new(1f, 0.3f, 0.3f);

    private PlayerSystem _player;
    private RectTransform _rect;
    private Color _calm;
    private Vector2 _size;
    private int _ticked;
    private AudioClip _tick;

    /// <summary>The ring is showing its warning now.</summary>
    public bool Warning { get; private set; }

    protected override void OnCreate()
    {
        ring ??= GetComponent<Image>();
        _rect = GetComponent<RectTransform>();
        if (ring != null) _calm = ring.Color;
        if (_rect != null) _size = _rect.SizeDelta;
    }

    protected override void OnStart()
    {
        _player = FindFirst<PlayerSystem>();
        _tick = RenderAssets.ClipNamed("tick");
    }

    protected override void OnUpdate()
    {
        if (ring == null || _player == null) return;
        float left = ring.FillAmount * _player.timer;
        if (left > warnSeconds || ring.FillAmount >= 1f) { Calm(); return; }
        Warning = true;
        float u = 1f - left / warnSeconds; // 0 at the start of the warning, 1 at the end
        // Ticks at even steps through the last second, the first as it starts.
        int due = Math.Min(ticks, 1 + (int)(u * ticks));
        while (_ticked < due) { _ticked++; AudioPlayback.Play(_tick, 0.8f); }
        float beat = 0.5f + 0.5f * MathF.Cos(u * ticks * MathF.Tau);
        ring.Color = Color.Lerp(_calm, warnColor, MathF.Min(1f, 0.6f + u));
        if (_rect != null) _rect.SizeDelta = _size * (1f + 0.18f * beat);
    }

    private void Calm()
    {
        if (!Warning) return;
        Warning = false;
        _ticked = 0;
        ring.Color = _calm;
        if (_rect != null) _rect.SizeDelta = _size;
    }

    protected override void OnDisabled() => Calm();
}
