using System.Numerics;
using Platform;

/// <summary>Steers a figure on the ground by dragging: it faces the drag direction and is pushed that way.</summary>
public sealed class VelkHumanoidsControlScript : Component
{
    public Rigidbody? PlayerRig;
    public Animator? PlayerAnime;
    public float PlayerSpeed = 15f;
    public Vector3 PreMousePos;
    public Vector3 MouseDiff;
    public bool MouseDownFlg;
    public const float MAG_LIMITS = 10f;

    protected override void Start()
    {
        PlayerRig = GetComponent<Rigidbody>();
        PlayerAnime = GetComponentInChildren<Animator>();
    }

    protected override void FrameStep()
    {
        var p = Input.PointerPosition;
        if (Input.PointerPressed)
        {
            PreMousePos = new Vector3(p.X, p.Y, 0);
            MouseDownFlg = true;
        }
        else
        {
            if (Input.PointerReleased)
            {
                MouseDownFlg = false;
                PlayerAnime?.Play("Stand");
            }
            if (!MouseDownFlg) return;
        }
        var d = new Vector3(p.X, p.Y, 0) - PreMousePos;
        MouseDiff = new Vector3(d.X, 0, d.Y);
    }

    protected override void PhysicsStep()
    {
        if (!MouseDownFlg || PlayerRig == null) return;
        // No drag yet: there is no direction to look along, so the figure keeps facing where it faced.
        if (MouseDiff.LengthSquared() > 0f) Transform.Rotation = MathUtil.LookRotation(MouseDiff, Vector3.UnitY);
        float speed = PlayerRig.Velocity.Length();
        if (speed < MAG_LIMITS && MouseDiff.LengthSquared() > 0f)
            PlayerRig.AddForce(Vector3.Normalize(MouseDiff) * PlayerSpeed, ForceMode.Force);
        Log.Debug(speed.ToString());
        PlayerAnime?.Play("Run");
    }
}
