using System.Numerics;

namespace Tornvale.Engine;

/// <summary>One collider met by a ray: where the ray first touches it and how far along the ray that is.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector2 Point, float Distance);
