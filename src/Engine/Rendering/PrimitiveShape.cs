namespace Engine.Rendering;

/// <summary>
/// Built-in low-poly shapes, centred on their object's origin. <see cref="MeshRenderer.Size"/> is the full
/// extent along each axis: a cylinder, cone or capsule stands along y with Size.x and Size.z as its
/// diameters; a plane lies flat facing up (Size.y unused); a torus lies flat with Size.x and Size.z as its
/// outer diameters and Size.y as the thickness of its ring (at most 0.4 of the smaller diameter).
/// </summary>
public enum PrimitiveShape
{
    Box,
    Cylinder,
    Sphere,
    Capsule,
    Cone,
    Plane,
    Torus,
}

/// <summary>Shadow map size; the member's value is the map's resolution in texels.</summary>
public enum ShadowQuality
{
    Off = 0,
    Normal = 1024,
    High = 2048,
}
