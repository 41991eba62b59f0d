using Haunt.Engine.Core;
using Haunt.Engine.Rendering;

namespace Haunt.Engine.UI;

/// <summary>Shows an object, rendered from the front, in the <see cref="Image"/> on the same object (skin icons).</summary>
public sealed class IconImage : Behaviour
{
    private Sprite? _sprite;

    /// <summary>The object to show: a scene object or a template.</summary>
    public GameObject? Source { get; set; }

    protected override void OnEnabled()
    {
        if (Source == null) return;
        var image = GetComponent<Image>();
        if (image == null) return;
        if (_sprite == null || _sprite.IconSource != Source) _sprite = RenderAssets.RenderIcon(Source);
        image.Sprite = _sprite;
    }

    /// <summary>Renders the icon again (after the source changed its look).</summary>
    public new void Refresh() => _sprite?.MarkChanged();
}
