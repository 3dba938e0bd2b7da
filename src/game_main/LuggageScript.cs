using System.Collections.Concurrent;
using Platform;

namespace GameMain;

/// <summary>One piece of the pile: a stored random colour, and a flash and a sound when it hits something.</summary>
public sealed class LuggageScript : Component
{
    public const int MAX_SOUND_PLAY_NUM = 4;
    public const float MAX_COLOR = 255f;

    public bool SoundFlg;
    public Prefab? ColEffect;
    public Rigidbody? Rg;
    public AudioSource? MyAudioSource;
    public GameObject[] LuggageObject = Array.Empty<GameObject>();
    public MeshRenderer?[] MyRend = Array.Empty<MeshRenderer?>();
    public Material[] MyMaterials = Array.Empty<Material>();

    public int MyNum;
    public bool NoSaveFlg = true;

    protected override void Start()
    {
        Rg = GetComponent<Rigidbody>();
        MyAudioSource = GetComponent<AudioSource>();
        SoundFlg = false;
        Invoke(nameof(SoundSet), 1.0f);

        MyRend = new MeshRenderer?[LuggageObject.Length];
        for (int i = 0; i < LuggageObject.Length; i++)
        {
            MyRend[i] = LuggageObject[i].GetComponent<MeshRenderer>();
            // Like a renderer's own material array: the colour set below belongs to this piece alone. Copied
            // from the shared ones (the renderer's own copies would only be replaced by these below).
            if (MyRend[i] is { } rend)
            {
                var shared = rend.SharedMaterials;
                MyMaterials = new Material[shared.Length];
                for (int m = 0; m < shared.Length; m++) MyMaterials[m] = shared[m].Clone();
            }
        }
        RChangeLuggageMaterial();
    }

    protected override void FrameStep()
    {
        if (MyAudioSource != null && !MyAudioSource.IsPlaying && StageControllerScript.LuggageObjectList.Contains(GameObject))
            StageControllerScript.LuggageObjectList.Remove(GameObject);
    }

    protected override void ContactStart(Collision collision)
    {
        if (!SoundFlg || Rg == null) return;
        // Only the piece's own motion counts: a resting piece that something else runs into stays quiet.
        // Its speed as it hit: by the time contacts are reported the solver has already stopped it.
        if (collision.ImpactVelocity.Length() <= 0.3f) return;

        if (ColEffect != null && collision.Contacts.Count > 0)
        {
            var effect = GameObject.Instantiate(ColEffect);
            effect.Transform.Position = collision.Contacts[0].Point;
            GameObject.Destroy(effect, 2.0f);
        }

        if (StageControllerScript.LuggageObjectList.Count >= MAX_SOUND_PLAY_NUM) return;
        if (MyAudioSource == null || MyAudioSource.IsPlaying) return;
        MyAudioSource.Play();
        StageControllerScript.LuggageObjectList.Add(GameObject);
    }

    public void SoundSet() => SoundFlg = true;

    // A piece's stored keys: its number, then its three colours. Made once per number for the process, as
    // every build of a level (the bot's trials build thousands) asks for the same few dozen.
    private static readonly ConcurrentDictionary<int, string[]> s_keys = new();

    private static string[] KeysOf(int num) => s_keys.GetOrAdd(num, static n =>
    {
        var number = "MY_NUM" + n;
        return new[] { number, number + "MY_COLOR0", number + "MY_COLOR1", number + "MY_COLOR2" };
    });

    public void SetMyNumber(int mynum, int arg)
    {
        PrefsStore.SetInt(KeysOf(mynum)[0], arg);
        PrefsStore.Save();
    }

    public void RChangeLuggageMaterial()
    {
        if (NoSaveFlg)
        {
            for (int c = 0; c < 3; c++) SetRandomColor(c, GameRandom.Range(0f, MAX_COLOR));
            PrefsStore.Save();
        }
        GetRandomColor();
    }

    public void SetRandomColor(int name, float argc)
    {
        PrefsStore.SetFloat((uint)name < 3 ? KeysOf(MyNum)[1 + name] : "MY_NUM" + MyNum + "MY_COLOR" + name, argc);
        PrefsStore.Save();
    }

    public void GetRandomColor()
    {
        var keys = KeysOf(MyNum);
        float r = StoredValue.Float(keys[1], 0f, 0f, MAX_COLOR);
        float g = StoredValue.Float(keys[2], 0f, 0f, MAX_COLOR);
        float b = StoredValue.Float(keys[3], 0f, 0f, MAX_COLOR);
        for (int i = 0; i < LuggageObject.Length; i++)
        {
            if (MyMaterials.Length > 0) MyMaterials[0].Color = new Color(r / MAX_COLOR, g / MAX_COLOR, b / MAX_COLOR, 1f);
            if (MyRend[i] != null) MyRend[i]!.Materials = MyMaterials;
        }
    }
}
