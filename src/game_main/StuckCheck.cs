using System.Numerics;
using Platform;

namespace GameMain;

/// <summary>
/// Notices a level that can no longer be cleared: the object lies still where no carrier's catch zone
/// can ever take it in. Carriers only move along X, and a resting object only goes down when luggage
/// below it is taken away. When that has held for a few seconds the stage fails, so the player gets
/// the failed screen and its Retry instead of a level without a way out.
/// </summary>
internal sealed class StuckCheck
{
    public const float REST_SPEED = 0.05f;
    public const float STUCK_SECONDS = 3f;

    // Allows for the object's own size: its origin is at its bottom, its sides reach about this far.
    private const float REACH_MARGIN = 0.25f;

    private enum Reach { NoZone, Out, In }

    private float _stuckTime;

    public float StuckTime => _stuckTime;

    /// <summary>Counts the time the object has lain out of reach; true once that has lasted long enough.</summary>
    public bool Step(Transform stage, float dt)
    {
        if (IsStuckNow(stage)) _stuckTime += dt;
        else _stuckTime = 0f;
        return _stuckTime >= STUCK_SECONDS;
    }

    public void Reset() => _stuckTime = 0f;

    private static bool IsStuckNow(Transform stage)
    {
        var obj = GameObject.FindWithTag("ImportantObject");
        if (obj == null) return false;
        var body = obj.GetComponent<Rigidbody>();
        if (body == null || body.IsKinematic || body.Velocity.Length() >= REST_SPEED) return false;

        // Carriers and luggage all sit below the stage: two walks over it, without allocating.
        var p = obj.Transform.Position;
        bool lowerable = LuggageBelow(stage, p.Y);
        return ZoneReach(stage, p, lowerable) == Reach.Out;
    }

    private static bool LuggageBelow(Transform t, float y)
    {
        var o = t.GameObject;
        if (!GameObject.IsAlive(o) || !o.ActiveInHierarchy) return false;
        if (o.CompareTag("LuggageParent") && t.Position.Y < y) return true;
        for (int i = 0; i < t.ChildCount; i++)
            if (LuggageBelow(t.GetChild(i), y)) return true;
        return false;
    }

    private static Reach ZoneReach(Transform t, Vector3 p, bool lowerable)
    {
        var o = t.GameObject;
        if (!GameObject.IsAlive(o) || !o.ActiveInHierarchy) return Reach.NoZone;
        var result = Reach.NoZone;
        var zone = o.GetComponent<Collider>();
        if (zone != null && zone.IsTrigger && zone.Enabled && o.GetComponentInParent<CharaControllerScript>() != null)
        {
            // A zone of a shape we cannot measure might reach anywhere: never call the level lost.
            if (!TryBounds(zone, out var min, out var max)) return Reach.In;
            bool inDepth = p.Z >= min.Z - REACH_MARGIN && p.Z <= max.Z + REACH_MARGIN;
            bool notBelow = p.Y >= min.Y - REACH_MARGIN;
            bool lowEnough = p.Y <= max.Y + REACH_MARGIN || lowerable;
            if (inDepth && notBelow && lowEnough) return Reach.In;
            result = Reach.Out;
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            var r = ZoneReach(t.GetChild(i), p, lowerable);
            if (r == Reach.In) return Reach.In;
            if (r == Reach.Out) result = Reach.Out;
        }
        return result;
    }

    private static bool TryBounds(Collider c, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        Vector3 half;
        switch (c)
        {
            case BoxCollider box: half = box.Size / 2; break;
            case SphereCollider sphere: half = new Vector3(sphere.Radius); break;
            default: return false;
        }
        for (int i = 0; i < 8; i++)
        {
            var corner = c.Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var w = c.Transform.TransformPoint(corner);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return true;
    }
}
