namespace Sinkball.Engine;

public enum MeshKind { Cube, Sphere, Cylinder, Plane }
