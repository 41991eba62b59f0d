using Haunt.Engine.Core;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>
/// A full-screen panel that fades its image's opacity from <see cref="from"/> to <see cref="to"/> each time it
/// is shown: black to clear opens a scene, clear to black closes one.
/// </summary>
/// <remarks>A fade to clear hides its object at the end, so the finished panel neither draws nor takes taps.</remarks>
public sealed class ScreenFade : Behaviour
{
    public float from = 1f;
    public float to;
    public float duration = 0.5f;

    private Image _image;
    private float _elapsed;

    protected override void OnEnabled()
    {
        _image ??= GetComponent<Image>();
        _elapsed = 0f;
        SetOpacity(from);
    }

    protected override void OnUpdate()
    {
        _elapsed += Time.DeltaTime;
        float t = duration <= 0f ? 1f : Math.Clamp(_elapsed / duration, 0f, 1f);
        SetOpacity(from + (to - from) * t);
        if (t >= 1f && to <= 0f) GameObject.SetActive(false);
    }

    private void SetOpacity(float alpha)
    {
        if (_image != null) _image.Color = _image.Color.WithAlpha(alpha);
    }
}
