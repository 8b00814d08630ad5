namespace Sinkball.Engine;

/// <summary>
/// The built-in unit meshes: a cube, a sphere, a cylinder, a plane, and a well (an open-topped round cup whose wall
/// faces inwards, to be seen from above through an opening).
/// </summary>
public enum MeshKind { Cube, Sphere, Cylinder, Plane, Well }
