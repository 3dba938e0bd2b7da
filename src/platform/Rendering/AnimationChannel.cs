namespace Platform;

/// <summary>Which local property of a transform a keyframe track sets.</summary>
internal enum AnimationChannel { Position, Rotation, Scale }
