using Engine.Core;

namespace Game.Client.Net;

/// <summary>
/// Ticks the mission progress upload on the engine's frames: one persistent object named
/// "MissionProgressManager" per world, kept across scenes.
/// </summary>
public sealed class MissionProgressUploader : Component
{
    public const string ObjectName = "MissionProgressManager";

    private static MissionProgressUploader? _instance;

    /// <summary>The uploader of the current world, made on first use.</summary>
    public static MissionProgressUploader Instance
    {
        get
        {
            var u = _instance;
            if (u != null && u.IsAttached && u.IsAlive && ReferenceEquals(u.World, World.Current)) return u;
            var obj = new SceneObject(ObjectName);
            SceneObject.KeepAcrossScenes(obj);
            return _instance = obj.Add<MissionProgressUploader>();
        }
    }

    /// <summary>Makes sure the current world ticks the upload.</summary>
    public static void Ensure() => _ = Instance;

    protected override void Update() => MissionProgressManager.Instance.Update(Time.DeltaTime);

    /// <summary>Adds an upload call to its connector, fills its request and sends it.</summary>
    public static void Send<TCall, TReq>(WebConnector.eType kind, TReq req) where TCall : WWWData, new() where TReq : ReqParam, new()
    {
        var call = WebConnector.GetInstance(kind).Add<TCall>();
        call._reqParam = req;
        call.GetReq<TReq>();
        call.Req();
    }
}
