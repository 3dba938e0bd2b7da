namespace Platform;

/// <summary>A named state of an animator: its clip and its own speed factor.</summary>
internal sealed record AnimatorState(string Name, AnimationClip Clip, float Speed);
