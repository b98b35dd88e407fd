using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A hit shape given by triangles in its object's space (three vertex indices each), for figures
/// and world objects whose outline is no box. Touches are not tested against it yet: the
/// interface's hits go through <see cref="BoxCollider"/>.
/// </summary>
public sealed class MeshCollider : Component
{
    public List<Vector3> Vertices { get; } = new();
    public List<int> Triangles { get; } = new();
}
