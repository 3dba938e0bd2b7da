using System.Numerics;

namespace Platform;

/// <summary>Scene-wide physics queries and settings, on the current engine's scene.</summary>
public static class Physics
{
    /// <summary>Gravity of every scene's world; default (0, -9.81, 0).</summary>
    public static Vector3 Gravity
    {
        get => EngineState.Current.Gravity;
        set => EngineState.Current.Gravity = value;
    }

    /// <summary>
    /// The nearest collider along the ray (its direction need not be normalised) within maxDistance.
    /// Triggers are skipped unless asked for. Colliders added this frame are already seen.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = false)
    {
        var world = Engine.Current?.Scene.Physics;
        if (world == null)
        {
            hit = default;
            return false;
        }
        return world.Raycast(ray, out hit, maxDistance, hitTriggers);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        bool hitTriggers = false) => Raycast(new Ray(origin, direction), out hit, maxDistance, hitTriggers);
}
