namespace Platform;

/// <summary>How a keyframe track moves from one key to the next.</summary>
public enum KeyInterpolation { Linear, Smooth, Step }
