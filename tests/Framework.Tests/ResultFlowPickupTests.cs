/*
 * Checks that coin and star pickups, in their 3D and 2D forms, count once however often or by
 * however many bodies they are entered, and then remove themselves. Pickup builds the object with
 * the script under test, and Ball or a moved probe touches it. The tests wait until TempCoin or
 * TempStar rises and measure the later steps from that moment: the sound, the sparkle, the loss of
 * the 2D picture and the end of the whole object.
 */
using System.Numerics;
using Platform;
using VelkFramework;
using static VelkFramework.GlobalDataScript;

namespace Framework.Tests;

public sealed class ResultFlowPickupTests : IDisposable
{
    private readonly FlowHost _flow = new();

    public void Dispose() => _flow.Dispose();

    /// <summary>
    /// Half a second of upward movement that plays once, enough for the tests to see the model's
    /// animation being switched on at the pickup.
    /// </summary>
    private static AnimationClip Hop() => new AnimationClip("Hop", loop: false)
        .Position("", (0f, Vector3.Zero), (0.5f, new Vector3(0, 1, 0)));

    /// <summary>A pickup as the templates build it: trigger, audio, a model child and the sparkle child.</summary>
    private static GameObject Pickup<T>(string model, Vector3 at, bool flat) where T : Component, new()
    {
        // The script T is attached last, so the collider, the audio source and both children
        // already exist when it joins the object. The model's name is passed in, while the sparkle
        // child has to be called "kirakira".
        var root = new GameObject("Pickup");
        root.Transform.Position = at;
        if (flat)
        {
            root.AddComponent<CircleCollider2D>().Radius = 0.3f;
        }
        else
        {
            var trigger = root.AddComponent<SphereCollider>();
            trigger.Radius = 0.3f;
            trigger.IsTrigger = true;
        }
        root.AddComponent<AudioSource>().Clip = new AudioClip("pick", new short[22050]);
        var m = new GameObject(model);
        m.Transform.SetParent(root.Transform, false);
        // The 3D model alone gets an animation; the flat pickup removes its picture instead.
        if (!flat) m.AddComponent<SimpleAnimation>().Clip = Hop();
        var kira = new GameObject("kirakira");
        kira.Transform.SetParent(root.Transform, false);
        kira.AddComponent<ParticleSystem>().UseSparkle(Color.White);
        root.AddComponent<T>();
        return root;
    }

    /// <summary>
    /// A solid body that falls under gravity. Its radius of 0.1 and the pickup's 0.3 make contact
    /// when the centres are 0.4 apart.
    /// </summary>
    private static GameObject Ball(string name, Vector3 at)
    {
        var b = new GameObject(name);
        b.Transform.Position = at;
        b.AddComponent<SphereCollider>().Radius = 0.1f;
        b.AddComponent<Rigidbody>();
        return b;
    }

    [Theory]
    [InlineData(typeof(CoinControllerScript), "Coin")]
    [InlineData(typeof(StarControllerScript), "Star")]
    public void TwoBodiesFallingIntoA3DPickupInOneStepCountItOnce(Type type, string model)
    {
        GameObject pickup = null!;
        _flow.Load(() =>
        {
            pickup = type == typeof(CoinControllerScript)
                ? Pickup<CoinControllerScript>(model, new Vector3(0, 1, 0), false)
                : Pickup<StarControllerScript>(model, new Vector3(0, 1, 0), false);
            // Both balls start at the same height, mirrored about the pickup, so they reach the
            // trigger in the same physics step. From 1.6 they fall about 0.2 before touching the
            // pickup at height 1, which leaves time to watch it spin.
            Ball("A", new Vector3(-0.05f, 1.6f, 0));
            Ball("B", new Vector3(0.05f, 1.6f, 0));
        });
        _flow.Frames(1);
        var child = pickup.Transform.Find(model)!;
        var anim = child.GameObject.GetComponent<SimpleAnimation>()!;
        var sparkle = pickup.Transform.Find("kirakira")!.GameObject.GetComponent<ParticleSystem>()!;
        var audio = pickup.GetComponent<AudioSource>()!;
        // Before the pickup, the hop and the sparkle have to be held back, or the checks after it
        // would prove nothing.
        Assert.False(anim.Enabled);
        Assert.False(sparkle.IsEmitting);

        // spinning while waiting: 50 degrees a second about z (coin) or y (star)
        var before = child.LocalEulerAngles;
        // 0.2 seconds at 50 degrees a second gives 10 degrees; the tolerance of 0.2 absorbs frame
        // rounding.
        _flow.Host.RunSeconds(0.2);
        var turned = child.LocalEulerAngles - before;
        Assert.Equal(type == typeof(CoinControllerScript) ? new Vector3(0, 0, 10) : new Vector3(0, 10, 0), turned, new Vec3Tolerance(0.2f));

        Assert.True(_flow.Host.RunUntil(() => TempCoin + TempStar > 0, 120));
        // Taken on the frame of the pickup and compared half a second later, to show that the spin
        // has stopped.
        var rotationAtPickup = child.LocalRotation;
        _flow.Host.RunSeconds(0.5);

        Assert.Equal(type == typeof(CoinControllerScript) ? (1, 0) : (0, 1), (TempCoin, TempStar));
        Assert.Equal(1, audio.PlayCount);
        Assert.True(anim.Enabled);
        Assert.True(sparkle.ParticleCount > 0);
        Assert.Equal(rotationAtPickup, child.LocalRotation);
        Assert.True(GameObject.IsAlive(pickup));
        // The object was still alive 0.5 s after the pickup and must be gone at 1.05 s; the count
        // may not change when it is destroyed.
        _flow.Host.RunSeconds(0.55);
        Assert.False(GameObject.IsAlive(pickup));
        Assert.Equal(type == typeof(CoinControllerScript) ? (1, 0) : (0, 1), (TempCoin, TempStar));
    }

    /// <summary>
    /// Compares by distance, since angles summed over frames do not come out exact. Such a
    /// comparison has no matching hash, so the constant 0 keeps the rule that equal values share a
    /// hash code.
    /// </summary>
    private sealed class Vec3Tolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        public int GetHashCode(Vector3 v) => 0;
    }

    [Theory]
    [InlineData(typeof(Coin2dControlScript), "Coin2D")]
    [InlineData(typeof(Star2dControlScript), "Star2D")]
    public void A2DPickupEnteredTwiceCountsOnceAndItsPictureGoesFirst(Type type, string model)
    {
        GameObject pickup = null!, probe = null!;
        // Stars start at 3 stored and 4 pending, so the sum of the pending counts is 4 in both
        // cases and the wait below can look for anything above 4.
        StarCount = 3;
        TempStar = 4;
        _flow.Load(() =>
        {
            pickup = type == typeof(Coin2dControlScript)
                ? Pickup<Coin2dControlScript>(model, Vector3.Zero, true)
                : Pickup<Star2dControlScript>(model, Vector3.Zero, true);
            probe = new GameObject("Probe");
            // Well outside the reach of 0.3 + 0.2 = 0.5, so the pickup starts untouched.
            probe.Transform.Position = new Vector3(5, 0, 0);
            probe.AddComponent<CircleCollider2D>().Radius = 0.2f;
        });
        _flow.Frames(2);
        var picture = pickup.Transform.Find(model)!.GameObject;
        var audio = pickup.GetComponent<AudioSource>()!;

        probe.Transform.Position = Vector3.Zero;
        Assert.True(_flow.Host.RunUntil(() => TempCoin + TempStar > 4, 10));
        _flow.Host.RunSeconds(0.1);
        Assert.True(GameObject.IsAlive(picture));
        // The picture is still there 0.1 s after the pickup and has to be gone at 0.22 s, long
        // before the pickup itself.
        _flow.Host.RunSeconds(0.12);
        Assert.False(GameObject.IsAlive(picture));

        // out and in again
        probe.Transform.Position = new Vector3(5, 0, 0);
        // Three frames let the exit register, so that the move back is a true second entry and not
        // a continued overlap.
        _flow.Frames(3);
        probe.Transform.Position = Vector3.Zero;
        _flow.Frames(3);

        bool coin = type == typeof(Coin2dControlScript);
        Assert.Equal(coin ? (1, 4) : (0, 5), (TempCoin, TempStar));
        Assert.Equal(1, audio.PlayCount);
        Assert.True(GameObject.IsAlive(pickup));
        Assert.True(pickup.Transform.Find("kirakira")!.GameObject.GetComponent<ParticleSystem>()!.IsPlaying);
        // Together with the steps above this comes to just over one second since the pickup.
        _flow.Host.RunSeconds(0.7);
        Assert.False(GameObject.IsAlive(pickup));

        // Stars beyond the maximum are kept until the level is credited, where the cap applies.
        ClearStage();
        // The coin case credits 3 + 4 = 7 stars and the star case 3 + 5 = 8; both must end at
        // STAR_MAX.
        Assert.Equal(STAR_MAX, StarCount);
    }
}
