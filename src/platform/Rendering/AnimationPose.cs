namespace Platform;

/// <summary>Poses the transforms below root for a time in seconds (0 to the clip's length).</summary>
public delegate void AnimationPose(Transform root, float time);
