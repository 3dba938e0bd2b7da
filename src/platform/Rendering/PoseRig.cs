/*
 * Captures the local position, rotation and scale of the transforms below a root once, and uses
 * them as the pose to return to between clips. Restoring and sampling both trigger that capture
 * first, so it precedes any clip applied here. For a cross-fade, SaveCurrent must run before the
 * new pose is written and BlendSaved after it.
 */
using System.Numerics;

namespace Platform;

/// <summary>
/// The local poses of everything below an animated object as they were before any clip touched
/// them, so that a new state starts from the rest pose instead of the last one's leftovers.
/// </summary>
internal sealed class PoseRig
{
    private readonly Transform _root;
    /// <summary>
    /// Keyed by clip instance, so each clip is bound to the root once and the result reused.
    /// </summary>
    private readonly Dictionary<AnimationClip, Transform?[]> _bindings = new(ReferenceEqualityComparer.Instance);
    private Transform[] _bones = [];
    private Vector3[] _pos = [], _scale = [], _savedPos = [], _savedScale = [];
    private Quaternion[] _rot = [], _savedRot = [];
    private bool _captured;

    public PoseRig(Transform root) => _root = root;

    /// <summary>
    /// Runs once: transforms added below the root later are neither restored, saved nor blended.
    /// </summary>
    public void EnsureCaptured()
    {
        if (_captured) return;
        _captured = true;
        var list = new List<Transform>();
        Collect(_root, list);
        _bones = list.ToArray();
        int n = _bones.Length;
        _pos = new Vector3[n]; _scale = new Vector3[n]; _rot = new Quaternion[n];
        _savedPos = new Vector3[n]; _savedScale = new Vector3[n]; _savedRot = new Quaternion[n];
        for (int i = 0; i < n; i++)
        {
            _pos[i] = _bones[i].LocalPosition;
            _rot[i] = _bones[i].LocalRotation;
            _scale[i] = _bones[i].LocalScale;
        }

        // Depth first, parents before their children; the root itself is left out, so its own
        // transform is never restored or blended.
        static void Collect(Transform t, List<Transform> list)
        {
            for (int i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i);
                list.Add(c);
                Collect(c, list);
            }
        }
    }

    public void RestoreRestPose()
    {
        EnsureCaptured();
        for (int i = 0; i < _bones.Length; i++)
        {
            var b = _bones[i];
            if (b.LocalPosition != _pos[i]) b.LocalPosition = _pos[i];
            if (b.LocalRotation != _rot[i]) b.LocalRotation = _rot[i];
            if (b.LocalScale != _scale[i]) b.LocalScale = _scale[i];
        }
    }

    public void Sample(AnimationClip clip, float playTime)
    {
        EnsureCaptured();
        if (!_bindings.TryGetValue(clip, out var bind))
        {
            bind = clip.Bind(_root);
            _bindings[clip] = bind;
        }
        clip.Apply(_root, clip.LocalTime(playTime), bind);
    }

    /// <summary>
    /// Before the first capture there are no bones, so this does nothing.
    /// </summary>
    public void SaveCurrent()
    {
        for (int i = 0; i < _bones.Length; i++)
        {
            _savedPos[i] = _bones[i].LocalPosition;
            _savedRot[i] = _bones[i].LocalRotation;
            _savedScale[i] = _bones[i].LocalScale;
        }
    }

    /// <summary>Mixes the saved pose into the current one: weight 1 keeps the saved pose.</summary>
    public void BlendSaved(float savedWeight)
    {
        float w = Math.Clamp(savedWeight, 0f, 1f);
        for (int i = 0; i < _bones.Length; i++)
        {
            var b = _bones[i];
            b.LocalPosition = Vector3.Lerp(b.LocalPosition, _savedPos[i], w);
            b.LocalRotation = Quaternion.Slerp(b.LocalRotation, _savedRot[i], w);
            b.LocalScale = Vector3.Lerp(b.LocalScale, _savedScale[i], w);
        }
    }
}
