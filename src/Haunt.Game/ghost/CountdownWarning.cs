using System.Numerics;
using Haunt.Engine.Audio;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>
/// Warns that a body is about to run out, so that the player sees it without reading the ring: in the last
/// moments the ring turns red and pulses, the body's outline throbs red, the screen's edges glow with each
/// beat and a tick sounds. Sits on the ring, whose fill is the share of the possession left.
/// </summary>
public sealed class CountdownWarning : Behaviour
{
    public Image ring;
    /// <summary>Seconds before the end when the warning starts, and the ticks in that time.</summary>
    public float warnSeconds = 1.5f;
    public int ticks = 6;
    /// <summary>The possessed body's outline width at the top of a beat (it is 0.025 while possessed).</summary>
    public float outlinePulse = 0.07f;
    public Color warnColor = new(1f, 0.3f, 0.3f);

    private PlayerSystem _player;
    private NPCSystem _body;
    private CountdownVignette _vignette;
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
        _body = GetComponentInParent<NPCSystem>();
        _vignette = FindFirst<CountdownVignette>(includeInactive: true);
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
        if (Inside) Outline(MathUtil.Lerp(PossessedOutline, outlinePulse, beat), beat);
        _vignette?.Show(beat * (0.5f + 0.5f * u));
    }

    private const float PossessedOutline = 0.025f;

    /// <summary>The ghost is still inside the body this ring counts for.</summary>
    private bool Inside => _body != null && _player.isPossess && _player.currentNPC == _body;

    /// <summary>The body's outline: its width, and red by <paramref name="red"/> (0: the outline's own dark colour).</summary>
    private void Outline(float width, float red)
    {
        var mat = _body.meshRenderer?.Material;
        if (mat == null) return;
        mat.SetFloat("_ASEOutlineWidth", width);
        var c = mat.Color;
        mat.SetFloat("_OutlineR", MathUtil.Lerp(c.R * 0.25f, 1f, red));
        mat.SetFloat("_OutlineG", MathUtil.Lerp(c.G * 0.25f, 0.2f, red));
        mat.SetFloat("_OutlineB", MathUtil.Lerp(c.B * 0.3f + 0.05f, 0.2f, red));
    }

    private void Calm()
    {
        if (!Warning) return;
        Warning = false;
        _ticked = 0;
        ring.Color = _calm;
        if (_rect != null) _rect.SizeDelta = _size;
        _vignette?.Show(0f);
        if (_body == null) return;
        // A body still ridden keeps its outline; one just left has lost it already.
        if (Inside) Outline(PossessedOutline, 0f);
        else Outline(_body.meshRenderer?.Material?.GetFloat("_ASEOutlineWidth") ?? 0f, 0f);
    }

    protected override void OnDisabled() => Calm();
}
