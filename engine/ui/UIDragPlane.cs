using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The plane a dragged object slides in during one press: through the point the touch first hit,
/// facing the camera. Each move of the touch is cast onto it, so content seen in perspective follows
/// the finger on its own plane.
/// </summary>
public readonly record struct UIDragPlane(Vector3 Point, Vector3 Normal)
{
    /// <summary>The plane through a point whose normal is the rotation's backwards direction (towards the viewer).</summary>
    public static UIDragPlane Through(Vector3 point, Quaternion rotation) =>
        new(point, Vector3.Normalize(Vector3.Transform(-Vector3.UnitZ, rotation)));

    /// <summary>Where a ray meets the plane; false when it runs along it or points away.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out Vector3 hit)
    {
        hit = default;
        var denom = Vector3.Dot(direction, Normal);
        if (MathF.Abs(denom) < 1e-6f) return false;
        var t = Vector3.Dot(Point - origin, Normal) / denom;
        if (t < 0f) return false;
        hit = origin + direction * t;
        return true;
    }

    /// <summary>
    /// The ray through a canvas point as the camera that shows <paramref name="content"/> sees it: a
    /// world camera's perspective ray, else the interface camera's straight ray into the canvas.
    /// </summary>
    public static (Vector3 Origin, Vector3 Direction) RayFor(SceneObject content, Vector2 canvasPoint)
    {
        var cam = UIWorldCamera.For(content);
        if (cam != null) return cam.ScreenToRay(canvasPoint);
        return (new Vector3(canvasPoint, -10000f), Vector3.UnitZ);
    }

    /// <summary>The rotation of the interface camera's view: none (it looks straight into the canvas).</summary>
    public static Quaternion CameraRotation(SceneObject content)
    {
        var cam = UIWorldCamera.For(content);
        return cam != null ? WorldRotation(cam.Owner) : Quaternion.Identity;
    }

    /// <summary>An object's world rotation, from its own and its parents' local rotations.</summary>
    public static Quaternion WorldRotation(SceneObject o)
    {
        var q = Quaternion.Identity;
        for (var p = o; p != null; p = p.Parent) q = p.LocalRotation * q;
        return q;
    }
}
