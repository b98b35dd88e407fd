/*
 * Does its work once, in Awake: a sprite that already names an atlas keeps it, and the component
 * goes 0.1 seconds later even when no sprite was found or the atlas stayed empty.
 */
using Engine.Core;
using Engine.UI;

namespace Game.Client.Widgets;

/// <summary>Fills in the atlas a layout's sprite left empty, then removes itself.</summary>
public sealed class AtlasApply : Component
{
    public string _assetBundle = "";
    public string _atlas = "";

    protected override void Awake()
    {
        var sprite = Owner.Get<UISprite>();
        if (sprite != null && string.IsNullOrEmpty(sprite.Atlas))
        {
            ResManager.SetAtlas(sprite, _assetBundle, _atlas);
            if (string.IsNullOrEmpty(sprite.Atlas)) Log.Normal("AtlasApply atlas is null");
        }
        Invoke(nameof(DestroySelf), 0.1f);
    }

    public void DestroySelf() => Destroy(this);
}
