/*
 * Takes the fragile object from its first landing to its breaking. Each new contact is compared
 * with the height of the one before and with how long the object has rested; a bad one ends in
 * FailStage, which marks the stage failed and starts the reaction of the object's kind. From then
 * on FrameStep watches the shared stage mode and lets FailedControl swap the mesh for the break
 * effect once, and 1.2 seconds later FailedLevel moves the game mode on. StageControllerScript
 * enters the same path through FailStage when the object is stuck.
 */
using System.Numerics;
using Platform;
using VelkFramework;

namespace GameMain;

public static class ImportantObjectCommonScript
{
    public enum E_IMPORTANT_OBJECT
    {
        EGG = 1,
        DUMBBELL = 2,
        BOMB = 3,
        WINE = 4,
    }

    private sealed class Shared
    {
        public E_IMPORTANT_OBJECT Kind;
    }

    // Kept per engine, as every static member of the game is.
    private static readonly EngineLocal<Shared> Values = new(static () => new Shared());

    public static E_IMPORTANT_OBJECT ImportantObjectCommon { get => Values.Value.Kind; set => Values.Value.Kind = value; }
}

/// <summary>
/// The fragile object on top of the pile. It settles after half a second of contact, fails the stage
/// on a long drop or when luggage lands on it, and is handed over to a carrier at a catch.
/// </summary>
public sealed class ImportantObjectScript : Component
{
    public int ObjectNum;
    public Prefab? Mydirection;
    public GameObject? TempMydirection;
    public Rigidbody? Rg;
    public Collider? MyCollider;
    public MeshRenderer? MyMeshRenderer;
    public CameraMoveScript? MyMainCamera;
    public bool IsAirFlg = true;
    public float AirIntervalTime;
    public const float MAX_AIR_INTERVAL_TIME = 0.5f;
    private bool _instanceFlg = true;
    /// <summary>
    /// Height of the last contact counted during play; 0 means there has been none, so the first
    /// landing is not measured as a drop.
    /// </summary>
    public float PreHitPosY;

    /// <summary>Reading returns the flag and clears it.</summary>
    public bool InstanceFlg
    {
        // Clearing on read makes the flag a one-time permit: FailedControl is called on every
        // failed frame, but only its first read gets true. A read anywhere else would use up the
        // break effect.
        get
        {
            bool v = _instanceFlg;
            _instanceFlg = false;
            return v;
        }
        set => _instanceFlg = value;
    }

    private const float FAILED_DROP = 0.8f;

    protected override void Start()
    {
        Rg = GetComponent<Rigidbody>();
        MyCollider = GetComponent<Collider>();
        MyMeshRenderer = GetComponent<MeshRenderer>();
        MyMainCamera = Camera.Main?.GetComponent<CameraMoveScript>();
        TempMydirection = null;
        _instanceFlg = true;
        PreHitPosY = 0f;
        IsAirFlg = true;
        AirIntervalTime = 0f;
    }

    protected override void ContactStay(Collision collision)
    {
        // The time adds up only while contact goes on; the flag falls on the first contact step
        // after the sum has passed 0.5 seconds.
        if (AirIntervalTime <= MAX_AIR_INTERVAL_TIME) AirIntervalTime += Time.DeltaTime;
        else IsAirFlg = false;
    }

    protected override void ContactEnd(Collision collision)
    {
        // The end of any contact restarts the half second, even if the object still touches
        // something else.
        IsAirFlg = true;
        AirIntervalTime = 0f;
    }

    /// <summary>
    /// With the body kinematic and the collider off, physics neither moves the object nor reports
    /// hits, so a bump during carrying cannot fail the stage.
    /// </summary>
    public void CharaCatchStateChange()
    {
        if (Rg != null)
        {
            Rg.CollisionDetectionMode = CollisionDetectionMode.Discrete;
            Rg.IsKinematic = true;
        }
        if (MyCollider != null) MyCollider.Enabled = false;
    }

    protected override void ContactStart(Collision collision)
    {
        if (StageControllerScript.StageMode != StageControllerScript.E_STAGE_MODE.STAGE_PLAY
            || GlobalDataScript.GameMode != GlobalDataScript.E_GAME_MODE.PLAY) return;
        if (collision.Contacts.Count == 0) return;

        float y1 = collision.Contacts[0].Point.Y;
        var otherBody = collision.Rigidbody != null ? collision.Rigidbody.GameObject : collision.GameObject;

        if (PreHitPosY != 0f)
        {
            Log.Debug("前回:" + PreHitPosY + "今回:" + Transform.Position.Y);
            // Measured between consecutive contacts, not from the top of the pile: going from 3.0
            // to 2.1 is 0.9 and fails, but 3.0 to 2.5 to 2.0 passes as two drops of 0.5.
            float drop = PreHitPosY - y1;
            Log.Debug("差分" + drop);
            if (ObjectNum == (int)ImportantObjectCommonScript.E_IMPORTANT_OBJECT.DUMBBELL)
            {
                // The dumbbell fails only on the ground; a long drop onto luggage leaves it whole.
                if (otherBody.CompareTag("Ground") && drop >= FAILED_DROP) FailStage();
            }
            else if (drop >= FAILED_DROP)
            {
                Log.Debug("aaaa");
                FailStage();
            }
        }
        PreHitPosY = y1;

        // Luggage counts as landing on the object only if the object had settled and the piece's
        // origin is higher; a touch while the object itself is still in motion does no harm. The
        // dumbbell is exempt.
        if (ObjectNum != (int)ImportantObjectCommonScript.E_IMPORTANT_OBJECT.DUMBBELL
            && otherBody.CompareTag("LuggageParent") && !IsAirFlg
            && otherBody.Transform.Position.Y > Transform.Position.Y)
        {
            Log.Debug("ｂｂｂｂ");
            FailStage();
        }
    }

    internal void FailStage()
    {
        StageControllerScript.StageMode = StageControllerScript.E_STAGE_MODE.STAGE_FAILED;
        if (Rg != null) Rg.FreezeRotation = true;
        FailedObjectCheck();
    }

    public void FailedObjectCheck()
    {
        switch (ObjectNum)
        {
            case (int)ImportantObjectCommonScript.E_IMPORTANT_OBJECT.EGG:
                StartCameraFlight(16.5f);
                break;
            case (int)ImportantObjectCommonScript.E_IMPORTANT_OBJECT.DUMBBELL:
            case (int)ImportantObjectCommonScript.E_IMPORTANT_OBJECT.WINE:
            {
                Invoke(nameof(SetFailedDelay), 0.3f);
                var chara = FindChara();
                chara?.AnimationPlay(CharaControllerScript.E_CharaAnimState.SURPRISED, 1.0f);
                chara?.MaterialChange();
                break;
            }
            case (int)ImportantObjectCommonScript.E_IMPORTANT_OBJECT.BOMB:
                FindChara()?.CharaHide();
                GameObject.FindWithTag("Stage")?.GetComponent<StageControllerScript>()?.AutomaticCreationObjectHide();
                StartCameraFlight(9.35f);
                break;
        }
    }

    private static CharaControllerScript? FindChara() =>
        GameObject.FindWithTag("Player")?.GetComponent<CharaControllerScript>();

    private void StartCameraFlight(float pitch)
    {
        if (MyMainCamera == null) return;
        MyMainCamera.CameraFailedSet(Transform.LocalPosition, new Vector3(pitch, 0, 0), GameObject);
        MyMainCamera.FailedFlg = true;
    }

    public void SetFailedDelay() => StartCameraFlight(16.5f);

    protected override void FrameStep()
    {
        if (StageControllerScript.StageMode != StageControllerScript.E_STAGE_MODE.STAGE_FAILED) return;
        // The egg breaks only when the camera has finished its flight; the other kinds do not wait
        // for it.
        if (ObjectNum != (int)ImportantObjectCommonScript.E_IMPORTANT_OBJECT.EGG
            || (MyMainCamera != null && MyMainCamera.FailedCameraMoveFinishFlg))
            FailedControl();
    }

    public void FailedControl()
    {
        if (!InstanceFlg) return;
        if (MyMeshRenderer != null) MyMeshRenderer.Enabled = false;

        TempMydirection = GameObject.Instantiate(Mydirection, Transform.LocalPosition, Quaternion.Identity);
        TempMydirection.Transform.SetParent(Transform, true);

        if (ObjectNum == (int)ImportantObjectCommonScript.E_IMPORTANT_OBJECT.BOMB)
        {
            float z = Transform.LocalPosition.Z;
            TempMydirection.Transform.LocalPosition = new Vector3(0, 0.7f, z);
            Transform.LocalPosition = new Vector3(0, 0.4f, z);
        }
        TempMydirection.Transform.LocalRotation = Quaternion.Identity;
        if (ObjectNum == (int)ImportantObjectCommonScript.E_IMPORTANT_OBJECT.DUMBBELL)
        {
            var dumbbell = TempMydirection.Transform.Find("DumbbellObject");
            // The effect's dumbbell takes over the angle at which the object lay, so this must
            // come before the rotation is reset below.
            if (dumbbell != null) dumbbell.LocalRotation = Transform.LocalRotation;
            if (Rg != null) Rg.IsKinematic = true;
            var lp = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(lp.X, 0, lp.Z);
        }
        Transform.LocalRotation = Quaternion.Identity;
        Invoke(nameof(FailedLevel), 1.2f);
    }

    public void FailedLevel()
    {
        // Only a game still in play is failed: a mode that changed during the 1.2 seconds of
        // waiting is left alone.
        if (GlobalDataScript.GameMode == GlobalDataScript.E_GAME_MODE.PLAY)
            GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.FAILED;
    }
}

/// <summary>On break effects: luggage that passes through the effect is hidden.</summary>
public sealed class ImportantEffectScript : Component
{
    protected override void TriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Luggage")) return;
        var rend = other.GameObject.GetComponent<MeshRenderer>();
        // Only the drawing stops; the piece itself and its collider stay in the pile.
        if (rend != null) rend.Enabled = false;
    }
}
