/*
 * Lets a star with a 2D trigger be picked up, adding 1 to TempStar before it removes itself.
 */
using Platform;

namespace VelkFramework;

/// <summary>A flat star with a 2D trigger; collected once, its picture vanishes first.</summary>
public sealed class Star2dControlScript : Component
{
    public GameObject? Star;
    public ParticleSystem? KiraParticle;
    public bool GetFlg;

    protected override void Start()
    {
        GetFlg = false;
        Star = Transform.Find("Star2D")?.GameObject;
        KiraParticle = Transform.Find("kirakira")?.GameObject.GetComponent<ParticleSystem>();
        KiraParticle?.Stop();
    }

    protected override void TriggerEnter2D(Collider2D other)
    {
        if (GetFlg) return;
        // The object lives on for a second, so the flag keeps another contact from counting it
        // twice.
        GetFlg = true;
        KiraParticle?.Play();
        GlobalDataScript.TempStar += 1;
        // The picture goes first, leaving the object's particles and sound time to play.
        GameObject.Destroy(Star, 0.2f);
        GameObject.Destroy(GameObject, 1f);
        GetComponent<AudioSource>()?.Play();
    }
}
