using System.Collections;
using Engine.Core;

namespace Game.Client.Widgets;

/// <summary>
/// What the clip and animator sequencers share: a list of names played one after another after an
/// optional start delay, then the callback (which receives the object) or the sequencer's own end
/// rule. A sequence that cannot play calls its callback on the next frame, so whoever waits goes on.
/// </summary>
public abstract class NamedSequence<TDelegate> : Component where TDelegate : Delegate
{
    public List<string> _animationList = new();
    public float _delayTime;

    /// <summary>The stored callback (each sequencer keeps it in its own field).</summary>
    protected abstract TDelegate? Callback { get; set; }

    /// <summary>Whether the object has the player the names are played on.</summary>
    protected abstract bool HasPlayer { get; }

    protected abstract void Call(TDelegate callback, SceneObject obj);

    /// <summary>Plays one name and waits for it to end.</summary>
    protected abstract IEnumerator WaitAnimation(string name);

    /// <summary>What happens to the object when the list has played without a callback.</summary>
    protected abstract void EndWithoutCallback();

    public void PlaySequence(string name) => PlaySequence([name], null);
    public void PlaySequence(string name, TDelegate? callback) => PlaySequence([name], callback);
    public void PlaySequence(IEnumerable<string> names) => PlaySequence(names, null);

    public void PlaySequence(IEnumerable<string> names, TDelegate? callback)
    {
        Callback = callback;
        _animationList = names.ToList();
        Play();
    }

    public void PlaySequence(string name, float delay) => PlaySequence([name], delay, null);
    public void PlaySequence(string name, float delay, TDelegate? callback) => PlaySequence([name], delay, callback);
    public void PlaySequence(IEnumerable<string> names, float delay) => PlaySequence(names, delay, null);

    public void PlaySequence(IEnumerable<string> names, float delay, TDelegate? callback)
    {
        _delayTime = delay;
        if (delay <= 0)
        {
            PlaySequence(names, callback);
            return;
        }
        Callback = callback;
        _animationList = names.ToList();
    }

    public void Play()
    {
        if (!HasPlayer || _animationList.Count == 0)
        {
            var cb = Callback;
            Callback = null;
            if (cb != null) CallBackNextFrame(cb);
            else DestroySelf();
            return;
        }
        if (!Owner.ActiveInHierarchy) Owner.SetActive(true);
        StartRoutine(PlayAll());
    }

    public void DestroySelf() => Destroy(this);

    protected override void Update()
    {
        if (_delayTime <= 0) return;
        _delayTime -= Time.DeltaTime;
        // At or below zero: a delay that lands exactly on zero starts too.
        if (_delayTime > 0) return;
        _delayTime = 0;
        Play();
    }

    protected void CallBackNextFrame(TDelegate callback) => StartRoutine(CallBackLater(callback));

    private IEnumerator CallBackLater(TDelegate callback)
    {
        yield return null;
        Call(callback, Owner);
        DestroySelf();
    }

    private IEnumerator PlayAll()
    {
        foreach (var name in _animationList.ToList()) yield return StartRoutine(WaitAnimation(name));
        var cb = Callback;
        if (cb != null)
        {
            Callback = null;
            try { Call(cb, Owner); }
            finally { DestroySelf(); }
            yield break;
        }
        EndWithoutCallback();
    }
}
