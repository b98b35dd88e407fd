using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Widgets;

/// <summary>Keeps an object turned to the camera that draws it (a world view's perspective camera).</summary>
public sealed class CameraFacingBillboard : Component
{
    public Vector3 direction = new(-1, 0, 0);

    protected override void Update()
    {
        var cam = UIWorldCamera.For(Owner);
        if (cam == null) return;
        var camRot = Rotation(cam.Owner);
        var forward = Vector3.Transform(direction, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        if (forward.LengthSquared() < 1e-8f) return;
        // Looking at (position + forward) with that up: the object's +z points along forward.
        var world = Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, -forward, up));
        var parent = Owner.Parent == null ? Quaternion.Identity : Rotation(Owner.Parent);
        Owner.LocalRotation = Quaternion.Normalize(Quaternion.Inverse(parent) * world);
    }

    private static Quaternion Rotation(SceneObject o)
    {
        var q = Quaternion.Identity;
        for (var p = o; p != null; p = p.Parent) q = p.LocalRotation * q;
        return q;
    }
}
