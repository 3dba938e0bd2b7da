/*
 * Spins the coin in FrameStep until the first trigger contact sets GetFlg, which ends the spin,
 * adds one to TempCoin and starts the collect effects.
 */
using System.Numerics;
using Platform;

namespace VelkFramework;

/// <summary>A spinning 3D coin; anything entering its trigger collects it once.</summary>
public sealed class CoinControllerScript : Component
{
    public const float ROTATE_SPEED = 50f;
    public GameObject? Coin;
    public SimpleAnimation? CoinAnim;
    public ParticleSystem? KiraParticle;
    public bool GetFlg;

    protected override void Start()
    {
        GetFlg = false;
        Coin = Transform.Find("Coin")?.GameObject;
        CoinAnim = Coin?.GetComponent<SimpleAnimation>();
        // Held disabled until collection, when TriggerEnter enables it in place of the spin.
        if (CoinAnim != null) CoinAnim.Enabled = false;
        KiraParticle = Transform.Find("kirakira")?.GameObject.GetComponent<ParticleSystem>();
        KiraParticle?.Stop();
    }

    protected override void FrameStep()
    {
        // Scaling by the frame time keeps the speed even at any frame rate: a 0.02 s frame turns
        // the coin by 1.
        if (!GetFlg) Coin?.Transform.Rotate(new Vector3(0f, 0f, Time.DeltaTime * ROTATE_SPEED));
    }

    protected override void TriggerEnter(Collider other)
    {
        if (GetFlg) return;
        GetFlg = true;
        KiraParticle?.Play();
        if (CoinAnim != null) CoinAnim.Enabled = true;
        GlobalDataScript.TempCoin += 1;
        GameObject.Destroy(GameObject, 1f);
        GetComponent<AudioSource>()?.Play();
    }
}
