/// <summary>
/// A button a server call holds disabled while it is in flight, so a second press cannot send it
/// again. The interface toolkit's buttons implement it.
/// </summary>
public interface IReqButton
{
    /// <summary>False once the button's object is gone.</summary>
    bool IsAlive { get; }

    bool isEnabled { get; set; }
}
