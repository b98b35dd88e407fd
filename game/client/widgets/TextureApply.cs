/*
 * Works once, in Awake: if the resource can't be loaded the widget stays empty and only a log line
 * tells of it, and the delayed call removes this component, not its object.
 */
using Engine.Core;
using Engine.UI;

namespace Game.Client.Widgets;

/// <summary>Fills in the picture a layout's texture widget left empty, then removes itself.</summary>
public sealed class TextureApply : Component
{
    public string _assetBundle = "";
    public string _atlas = "";

    protected override void Awake()
    {
        var texture = Owner.Get<UITexture>();
        if (texture != null && string.IsNullOrEmpty(texture.Texture))
        {
            // Trimming the slash lets "ui" and "ui/" both give "ui/coin" for the atlas "coin".
            if (ResManager.GetTexture2D(_assetBundle, _atlas) != null) texture.Texture = _assetBundle.TrimEnd('/') + "/" + _atlas;
            if (string.IsNullOrEmpty(texture.Texture)) Log.Normal("TextureApply texture is null");
        }
        Invoke(nameof(DestroySelf), 0.1f);
    }

    public void DestroySelf() => Destroy(this);
}
