/*
 * Moves a carrier beneath the object tagged ImportantObject and decides when it is caught.
 * FrameStep runs CharaMove during STAGE_PLAY and freezes the body in STAGE_FAILED. The trigger
 * calls CatchTest, which on success attaches the object, sets STAGE_CLEAR and starts a timed chain
 * through CameraZoomUp to ClearLevel, where the game mode becomes CLEAR. A contact that is too
 * fast clears CatchSpeedFlag, which bars a catch until CatchInterval restores it.
 */
using System.Numerics;
using Platform;
using VelkFramework;

namespace GameMain;

/// <summary>A carrier: runs under the important object, shuffles beneath it and catches it when it arrives slowly.</summary>
public sealed class CharaControllerScript : Component
{
    public enum E_ANGLE { RIGHT = 0, LEFT = 1, FRONT = 2 }

    /// <summary>
    /// The values index CharaAnimName, so both lists must keep the same order.
    /// </summary>
    public enum E_CharaAnimState
    {
        STAND = 0,
        RUN = 1,
        DYING = 2,
        WALKING = 3,
        SURPRISED = 4,
        WINSTOP = 5,
        HANGING = 6,
    }

    public float CharaSpeed = 1.0f;
    public Material? MatPlay;
    public Material? MatClear;
    public const float CHARA_NEAR_DISTANCE = 0.3f;
    public bool CatchFlg;
    public Rigidbody? Rg;
    public GameObject? ImportantObject;
    /// <summary>
    /// Sideways offset from the object's X that the carrier walks to when it is near; 0 while it
    /// runs.
    /// </summary>
    public float FidgetyMove;
    public readonly Vector3 CLEAR_OFFSET = new(0f, 1.5f, -0.7f);
    public E_ANGLE CharaAngle = E_ANGLE.RIGHT;
    public Animator? CharaAnime;
    public readonly string[] CharaAnimName = { "Stand", "Run", "Dying", "Walking", "Surprised", "WinStop", "Hanging" };
    public bool CatchSpeedFlag = true;
    public float AirIntervalTime;
    public const float MAX_AIR_INTERVAL_TIME = 0.5f;

    private const string SAVE_OBJ_NUM = "OBJ_NUM";

    protected override void Start()
    {
        GameObject.Tag = "Player";
        var rend = GetComponentInChildren<MeshRenderer>();
        if (rend != null && MatPlay != null) rend.Material = MatPlay;
        Rg = GetComponent<Rigidbody>();
        CharaAnime = GetComponentInChildren<Animator>();
        CatchFlg = false;
        FidgetyMove = 0f;
        CatchSpeedFlag = true;
        AirIntervalTime = 0f;
    }

    protected override void FrameStep()
    {
        var mode = StageControllerScript.StageMode;
        if (mode == StageControllerScript.E_STAGE_MODE.STAGE_PLAY)
        {
            CharaMove();
            if (!CatchSpeedFlag) CatchInterval();
        }
        else if (mode == StageControllerScript.E_STAGE_MODE.STAGE_FAILED)
        {
            // A kinematic body is no longer moved by forces or collisions, so the carrier stays
            // put after a failure.
            if (Rg != null) Rg.IsKinematic = true;
        }
    }

    public void CatchInterval()
    {
        if (AirIntervalTime <= MAX_AIR_INTERVAL_TIME) AirIntervalTime += Time.DeltaTime;
        else CatchSpeedFlag = true;
    }

    public void CharaMove()
    {
        if (GlobalDataScript.GameMode != GlobalDataScript.E_GAME_MODE.PLAY) return;
        CheckImportantObject();
        if (!GameObject.IsAlive(ImportantObject)) return;

        var own = Transform.Position;
        var obj = ImportantObject!.Transform.Position;
        // Only the X distance counts. Both targets below keep the carrier's own Y and Z, so it
        // moves along a single axis.
        float d = MathF.Abs(own.X - obj.X);
        Vector3 target;
        float speed;
        if (d > CHARA_NEAR_DISTANCE)
        {
            AnimationPlay(E_CharaAnimState.RUN, 1.0f);
            // Without an offset, TurnFace aims at the object itself during the run.
            FidgetyMove = 0f;
            if (CatchFlg) return;
            TurnFace();
            target = new Vector3(obj.X, own.Y, own.Z);
            speed = CharaSpeed;
        }
        else
        {
            AnimationPlay(E_CharaAnimState.WALKING, 1.0f);
            // Near its goal the carrier draws a new offset on the side it faces. When a draw falls
            // short of its position, TurnFace turns it round and the next draw lands on the other
            // side: standing at +0.28, a draw of 0.22 turns it LEFT, and then perhaps -0.25
            // follows.
            if (MathF.Abs(own.X - (obj.X + FidgetyMove)) < 0.1f)
            {
                if (CharaAngle == E_ANGLE.RIGHT) FidgetyMove = GameRandom.Range(0.2f, 0.3f);
                else if (CharaAngle == E_ANGLE.LEFT) FidgetyMove = GameRandom.Range(-0.3f, -0.2f);
            }
            if (CatchFlg) return;
            TurnFace();
            target = new Vector3(obj.X + FidgetyMove, own.Y, own.Z);
            speed = 0.3f * CharaSpeed;
        }
        Transform.Position = MathUtil.MoveTowards(own, target, speed * Time.DeltaTime);
    }

    public void TurnFace()
    {
        if (!GameObject.IsAlive(ImportantObject)) return;
        Quaternion target;
        // The offset is included so the carrier faces the spot it walks to, not the object.
        if (Transform.Position.X <= ImportantObject!.Transform.Position.X + FidgetyMove)
        {
            CharaAngle = E_ANGLE.RIGHT;
            target = MathUtil.Euler(0, 90, 0);
        }
        else
        {
            CharaAngle = E_ANGLE.LEFT;
            target = MathUtil.Euler(0, 270, 0);
        }
        // Covers a share of the remaining turn each frame, so the turn eases out: a frame of 0.02
        // s covers a tenth of it.
        Transform.Rotation = MathUtil.Lerp(Transform.Rotation, target, 5f * Time.DeltaTime);
    }

    public void AnimationPlay(E_CharaAnimState animeState, float animeSpeed)
    {
        if (CharaAnime == null) return;
        CharaAnime.Speed = animeSpeed;
        CharaAnime.Play(CharaAnimName[(int)animeState]);
    }

    public void CheckImportantObject()
    {
        // The tag search runs only when the reference is missing or destroyed. If it finds
        // nothing, CharaMove does nothing this frame and tries again on the next.
        if (!GameObject.IsAlive(ImportantObject)) ImportantObject = GameObject.FindWithTag("ImportantObject");
    }

    protected override void TriggerStay(Collider other) => CatchTest(other);

    /// <summary>The catch test for a collider inside the catch zone, which may sit on a child object.</summary>
    public void CatchTest(Collider other)
    {
        // A trigger-stay event repeats while the colliders overlap. A successful catch sets
        // STAGE_CLEAR, so this test turns away the later calls.
        if (StageControllerScript.StageMode != StageControllerScript.E_STAGE_MODE.STAGE_PLAY) return;
        if (!other.GameObject.CompareTag("ImportantObject")) return;
        var body = other.GameObject.GetComponent<Rigidbody>();
        if (body == null) return;
        float speed = body.Velocity.Length();
        if (speed >= 0.5f)
        {
            Log.Debug("速度無理 : " + speed);
            CatchSpeedFlag = false;
            return;
        }
        // The object is slow enough now, but an earlier fast contact still bars the catch.
        if (!CatchSpeedFlag) return;

        Log.Debug("おｋ");
        MaterialChange();
        other.GameObject.GetComponent<ImportantObjectScript>()?.CharaCatchStateChange();
        var t = other.GameObject.Transform;
        // The parent comes first, because the local rotation and position set next are relative to
        // the carrier.
        t.SetParent(Transform, true);
        t.LocalRotation = MathUtil.Euler(0, 0, 0);
        t.LocalPosition = new Vector3(0, 2, 0);
        int kindNumber = StoredValue.Int(SAVE_OBJ_NUM, 0, 0, StageControllerScript.IMPORTANT_OBJECT_KIND_NUM);
        // A kind with its own entry replaces the upright pose just set; otherwise that pose stays.
        if (FragileKind.Of(kindNumber) is { } kind)
        {
            t.LocalRotation = MathUtil.Euler(kind.CatchEuler.X, kind.CatchEuler.Y, kind.CatchEuler.Z);
            t.LocalPosition = kind.CatchPosition;
        }
        // From here on CharaMove no longer shifts or turns the carrier, which would drag the
        // attached object along.
        CatchFlg = true;
        StageControllerScript.StageMode = StageControllerScript.E_STAGE_MODE.STAGE_CLEAR;
        CharaAngle = E_ANGLE.FRONT;
        Transform.Rotation = MathUtil.Euler(0, 0, 0);
        AnimationPlay(E_CharaAnimState.HANGING, 1.0f);
        // The camera moves 1 s after the catch and the clear follows 1 s later, 2 s in all. Both
        // steps check for PLAY again, so a change of game mode in between ends the chain.
        Invoke(nameof(CameraZoomUp), 1.0f);
    }

    public void CameraZoomUp()
    {
        if (GlobalDataScript.GameMode != GlobalDataScript.E_GAME_MODE.PLAY) return;
        var cam = Camera.Main;
        if (cam != null) cam.Transform.Position = Transform.LocalPosition + CLEAR_OFFSET;
        Invoke(nameof(ClearLevel), 1.0f);
    }

    public void ClearLevel()
    {
        if (GlobalDataScript.GameMode == GlobalDataScript.E_GAME_MODE.PLAY)
            GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.CLEAR;
    }

    public void MaterialChange()
    {
        var rend = GetComponentInChildren<MeshRenderer>();
        // Without a clear material the renderer keeps the one it has.
        if (rend != null && MatClear != null) rend.Material = MatClear;
    }

    public void CharaHide()
    {
        var rend = GetComponentInChildren<MeshRenderer>();
        // Turns off only the first mesh renderer found; the object stays active, so its scripts
        // and colliders go on working.
        if (rend != null) rend.Enabled = false;
    }
}
