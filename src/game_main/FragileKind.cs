using System.Numerics;
using Platform;

namespace GameMain;

/// <summary>
/// Everything that makes one kind of fragile object what it is: its shape and weight, how it lies on the
/// pile and in the carrier's hands, what is left when it breaks and the picture of the failed screen.
/// Content describes each kind once and registers it by number; stage generation, the object, the carrier,
/// the break effect and the failed screen all read that one description.
/// </summary>
public sealed class FragileKind
{
    public const string ResourcePath = "GameMain/FragileKind/";

    /// <summary>The number of the kind: the object's ObjectNum, its template suffix and the stored "OBJ_NUM".</summary>
    public required int Number { get; init; }
    public required string Name { get; init; }

    // ---- body ----
    public required float Mass { get; init; }
    public required float Friction { get; init; }
    /// <summary>Points of the convex collision hull, origin at the bottom.</summary>
    public required Vector3[] Hull { get; init; }
    /// <summary>The drawn mesh, built once.</summary>
    public required Func<Mesh> Mesh { get; init; }

    // ---- poses ----
    /// <summary>Local Euler angles on the pile; zero leaves the object as instantiated.</summary>
    public Vector3 PileEuler { get; init; }
    /// <summary>Local pose on the carrier after a catch.</summary>
    public Vector3 CatchEuler { get; init; }
    public Vector3 CatchPosition { get; init; } = new(0, 2, 0);

    // ---- failure ----
    /// <summary>The break effect shown in the object's place.</summary>
    public required Func<GameObject> BreakEffect { get; init; }
    /// <summary>Radius of the volume in which the break reaches luggage.</summary>
    public float BreakRadius { get; init; } = 0.3f;
    /// <summary>The failed screen's picture.</summary>
    public required Func<Sprite> FailedPicture { get; init; }

    private string? _picturePath;

    /// <summary>Resource path of the failed picture, registered with the kind.</summary>
    public string FailedPicturePath => _picturePath ??= "Framework/Graphics/failed_" + Name.ToLowerInvariant();

    /// <summary>The registered description of a kind number, or null for a number no kind has.</summary>
    public static FragileKind? Of(int number) => Resources.Load<FragileKind>(ResourcePath + number);

    public void Register()
    {
        Resources.Register(ResourcePath + Number, () => this);
        Resources.Register(FailedPicturePath, FailedPicture);
    }
}
