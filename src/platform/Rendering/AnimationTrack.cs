using System.Numerics;

namespace Platform;

/// <summary>One keyframe track of a clip: the keys of one channel of the transform at a path.</summary>
internal sealed class AnimationTrack
{
    public required string Path;
    public required AnimationChannel Channel;
    public required float[] Times;
    public required Vector3[] Values;
    public Quaternion[]? Rotations;
    public KeyInterpolation Interpolation;
}
