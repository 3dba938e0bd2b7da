/*
 * Start finds the picture and the sparkle by child name; the first trigger contact adds one to
 * TempCoin and schedules the removal.
 */
using Platform;

namespace VelkFramework;

/// <summary>A flat coin with a 2D trigger; collected once, its picture vanishes first.</summary>
public sealed class Coin2dControlScript : Component
{
    public GameObject? Coin;
    public ParticleSystem? KiraParticle;
    public bool GetFlg;

    protected override void Start()
    {
        GetFlg = false;
        Coin = Transform.Find("Coin2D")?.GameObject;
        KiraParticle = Transform.Find("kirakira")?.GameObject.GetComponent<ParticleSystem>();
        KiraParticle?.Stop();
    }

    protected override void TriggerEnter2D(Collider2D other)
    {
        if (GetFlg) return;
        GetFlg = true;
        KiraParticle?.Play();
        GlobalDataScript.TempCoin += 1;
        GameObject.Destroy(Coin, 0.2f);
        // Outlives the picture by 0.8 s, leaving the sparkle and the sound time to play.
        GameObject.Destroy(GameObject, 1f);
        GetComponent<AudioSource>()?.Play();
    }
}
