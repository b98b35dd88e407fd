using Engine.Core;
using Engine.Particles;
using Engine.UI;

namespace Game.Client.Widgets;

/// <summary>
/// Plays one clip of a pooled copy (a floating damage number) from its start and hands the copy
/// back to its pool when the clip has ended; a copy without that clip goes back on its next frame.
/// </summary>
public sealed class PooledClipPlayer : Component
{
    private ClipAnimation? _clip;
    private ClipState? _state;
    private TemplatePool? _pool;

    public static PooledClipPlayer Play(SceneObject copy, string clipName, TemplatePool pool)
    {
        var player = copy.GetOrAdd<PooledClipPlayer>();
        player._pool = pool;
        player._clip ??= copy.Get<ClipAnimation>();
        player._state = null;
        var clip = player._clip;
        if (clip != null && clip.IsAlive && clip.Play(clipName))
        {
            var states = clip.States;
            for (var i = 0; i < states.Count; i++)
                if (states[i].Name == clipName) { player._state = states[i]; break; }
        }
        return player;
    }

    protected override void Update()
    {
        if (_state is { Enabled: true }) return;
        _state = null;
        TemplatePool.ReturnOrDestroy(_pool, Owner);
    }
}
