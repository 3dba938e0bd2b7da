/*
 * Holds the camera at its default pose until FailedFlg is set. CameraFailedSet supplies the
 * destination and the object but does not start the move; the caller must also set the flag.
 * CameraFailedMove then flies to the destination, and once FailedCameraMoveFinishFlg is set
 * FrameStep follows the object instead. CameraInit resets all of this state.
 */
using System.Numerics;
using Platform;

namespace GameMain;

/// <summary>The main camera: a fixed pose per stage, and a fly-to that follows a failed object.</summary>
public sealed class CameraMoveScript : Component
{
    public readonly Vector3 CAMERA_DEFAULT_POSITION = new(0.45f, 2.2f, -4.05f);
    public readonly Vector3 CAMERA_DEFAULT_ROTATION = new(9f, 0f, 0f);
    /// <summary>
    /// Added to the fly-to destination and to the followed object's position alike, so the view
    /// does not jump when one gives way to the other.
    /// </summary>
    public readonly Vector3 CAMERA_FAILED_OFFSET_POS = new(0f, 0.8f, -2f);
    public const float CAMERA_MOVE_SPEED = 50f;
    public const float CAMERA_ANGLE_SPEED = 50f;

    public Vector3 CameraFaileDestinationPos;
    public Vector3 CameraFaileDestinationAngle;
    public GameObject? ImPortantObj;

    private bool _failedFlg;
    private bool _failedCameraMoveFinishFlg;

    public bool FailedFlg { get => _failedFlg; set => _failedFlg = value; }
    public bool FailedCameraMoveFinishFlg { get => _failedCameraMoveFinishFlg; set => _failedCameraMoveFinishFlg = value; }

    protected override void Start() => CameraInit();

    protected override void FrameStep()
    {
        if (!FailedFlg) return;
        CameraFailedMove();
        if (FailedCameraMoveFinishFlg && GameObject.IsAlive(ImPortantObj))
        {
            // Recomputed each frame because the object may still be moving. If it has been
            // destroyed, the camera stays where it is.
            var target = ImPortantObj!.Transform.LocalPosition + CAMERA_FAILED_OFFSET_POS;
            Transform.Position = MathUtil.MoveTowards(Transform.Position, target, CAMERA_MOVE_SPEED * Time.DeltaTime);
        }
    }

    public void CameraInit()
    {
        Transform.Position = CAMERA_DEFAULT_POSITION;
        Transform.Rotation = MathUtil.Euler(CAMERA_DEFAULT_ROTATION);
        CameraFaileDestinationPos = Vector3.Zero;
        CameraFaileDestinationAngle = Vector3.Zero;
        FailedFlg = false;
        FailedCameraMoveFinishFlg = false;
        ImPortantObj = null;
    }

    public void CameraFailedSet(Vector3 dpos, Vector3 dangle, GameObject arg)
    {
        CameraFaileDestinationPos = dpos;
        CameraFaileDestinationAngle = dangle;
        ImPortantObj = arg;
    }

    internal void CameraFailedMove()
    {
        if (FailedCameraMoveFinishFlg) return;
        var target = CameraFaileDestinationPos + CAMERA_FAILED_OFFSET_POS;
        var targetRotation = MathUtil.Euler(CameraFaileDestinationAngle);
        // Position and angle must both be close before the move ends, as they rarely finish
        // together: 10 units at speed 50 take 0.2 s, while a 90-degree turn takes 1.8 s.
        if (Vector3.Distance(Transform.Position, target) < 0.1f && AngleDistance(Transform.EulerAngles, CameraFaileDestinationAngle) < 0.1f)
        {
            // Snapping removes the remaining error of under 0.1, and the two steps at the end of
            // the method then have nothing left to move.
            Transform.Position = target;
            Transform.Rotation = targetRotation;
            FailedCameraMoveFinishFlg = true;
        }
        Transform.Position = MathUtil.MoveTowards(Transform.Position, target, CAMERA_MOVE_SPEED * Time.DeltaTime);
        Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, targetRotation, CAMERA_ANGLE_SPEED * Time.DeltaTime);
    }

    /// <summary>
    /// Distance between two sets of Euler angles, each compared by its shortest difference: an angle read
    /// back as 359.99 is next to a target of 0, so the fly-to always arrives.
    /// </summary>
    internal static float AngleDistance(Vector3 a, Vector3 b) =>
        new Vector3(MathUtil.DeltaAngle(a.X, b.X), MathUtil.DeltaAngle(a.Y, b.Y), MathUtil.DeltaAngle(a.Z, b.Z)).Length();
}
