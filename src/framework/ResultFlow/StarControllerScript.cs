/*
 * Turns a 3D star until something enters its trigger, then plays the pickup effects, adds 1 to
 * TempStar and destroys the object a second later. GetFlg separates the two phases.
 */
using System.Numerics;
using Platform;

namespace VelkFramework;

/// <summary>A spinning 3D star; anything entering its trigger collects it once.</summary>
public sealed class StarControllerScript : Component
{
    public const float ROTATE_SPEED = 50f;
    public GameObject? Star;
    public SimpleAnimation? StarAnim;
    public ParticleSystem? KiraParticle;
    public bool GetFlg;

    protected override void Start()
    {
        GetFlg = false;
        Star = Transform.Find("Star")?.GameObject;
        StarAnim = Star?.GetComponent<SimpleAnimation>();
        // Kept off until pickup, so the animation does not run while FrameStep turns the star.
        if (StarAnim != null) StarAnim.Enabled = false;
        KiraParticle = Transform.Find("kirakira")?.GameObject.GetComponent<ParticleSystem>();
        KiraParticle?.Stop();
    }

    protected override void FrameStep()
    {
        // At 50 degrees per second a full turn takes 7.2 s.
        if (!GetFlg) Star?.Transform.Rotate(new Vector3(0f, Time.DeltaTime * ROTATE_SPEED, 0f));
    }

    protected override void TriggerEnter(Collider other)
    {
        if (GetFlg) return;
        // Set first, since the object can still be touched during its last second.
        GetFlg = true;
        KiraParticle?.Play();
        if (StarAnim != null) StarAnim.Enabled = true;
        GlobalDataScript.TempStar += 1;
        GameObject.Destroy(GameObject, 1f);
        GetComponent<AudioSource>()?.Play();
    }
}
