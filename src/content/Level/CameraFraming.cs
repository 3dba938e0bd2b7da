using System.Numerics;
using GameMain;
using Platform;

namespace Content;

/// <summary>
/// What the level camera shows, around the poses the camera script gives it: in play, a field of view just
/// wide enough for the pile and the object between the HUD's top row and the bottom buttons (snapped at each
/// stage start, widened quickly and narrowed slowly as the pile changes); at the clear close-up, the view
/// turned onto the caught object; after a failure, luggage between the camera and the object faded out whole.
/// The object is drawn through whatever covers it.
/// </summary>
public sealed class CameraFraming : Component
{
    /// <summary>The play area in canvas units: above the bottom buttons, below the HUD's top row.</summary>
    public const float PlayBottom = 240f, PlayTop = 1676f;
    public const float Margin = 36f;
    /// <summary>Side margin: the pile may come closer to the edges than to the HUD.</summary>
    public const float SideMargin = 30f;
    public const float MinFieldOfView = 50f, MaxFieldOfView = 150f;
    /// <summary>The close-up and the failure fly-to keep the camera's usual lens.</summary>
    public const float CloseFieldOfView = 62f;
    public const float WidenPerSecond = 60f, NarrowPerSecond = 8f;
    /// <summary>Luggage this near the camera, or across its line to the object, fades out after a failure.</summary>
    public const float NearFade = 0.9f;
    public const float FadeSeconds = 0.18f;

    private Camera? _cam;
    private CameraMoveScript? _move;
    private GameObject? _stage;
    private GameObject? _object;
    private MeshRenderer? _objectRenderer;
    private CharaControllerScript? _chara;
    private bool _aimed;
    private float _stageAge;
    private float _closeFieldOfView = CloseFieldOfView;
    private readonly List<MeshRenderer> _renderers = new(64);
    private readonly Dictionary<GameObject, (Vector3 Min, Vector3 Max)> _boxes = new(32);

    /// <summary>Seconds the clear close-up has been shown; 0 outside it.</summary>
    public float CloseUpSeconds { get; private set; }

    /// <summary>The field of view the pile and object need now, before easing (for tests and the benchmark).</summary>
    public float NeededFieldOfView { get; private set; }

    protected override void Start()
    {
        _cam = GetComponent<Camera>();
        _move = GetComponent<CameraMoveScript>();
    }

    protected override void FrameStep()
    {
        if (_cam == null) return;
        var stage = GameObject.FindWithTag("Stage");
        bool newStage = !ReferenceEquals(stage, _stage);
        _stage = stage;
        if (newStage) { _object = null; _chara = null; _aimed = false; _stageAge = 0f; }
        else _stageAge += Time.DeltaTime;
        if (!GameObject.IsAlive(_object))
        {
            _object = GameObject.FindWithTag("ImportantObject");
            _objectRenderer = _object?.GetComponent<MeshRenderer>();
        }
        // In play only: once held, or once the view has flown to it, nothing hides it any more.
        if (_objectRenderer != null)
            _objectRenderer.ShowThroughCover = StageControllerScript.StageMode == StageControllerScript.E_STAGE_MODE.STAGE_PLAY;
        if (!GameObject.IsAlive(_chara)) _chara = GameObject.FindWithTag("Player")?.GetComponent<CharaControllerScript>();

        if (_move != null && _move.FailedFlg)
        {
            _aimed = false;
            CloseUpSeconds = 0f;
            Ease(CloseFieldOfView, newStage);
            FadeLineOfSight();
            return;
        }
        if (InCloseUp())
        {
            if (!_aimed) AimAtCaught();
            else CloseUpSeconds += Time.DeltaTime;
            _aimed = true;
            _cam.FieldOfView = _closeFieldOfView;
            return;
        }
        _aimed = false;
        CloseUpSeconds = 0f;
        if (_stage == null) return;
        float need = FieldOfViewFor(_cam, _stage, _object);
        NeededFieldOfView = need;
        // The pile is built and settles in the first moments: the view starts as it should be.
        Ease(need, _stageAge < 0.3f);
    }

    private void Ease(float target, bool snap)
    {
        var cam = _cam!;
        if (snap) { cam.FieldOfView = target; return; }
        float rate = target > cam.FieldOfView ? WidenPerSecond : NarrowPerSecond;
        cam.FieldOfView = MathUtil.MoveTowards(cam.FieldOfView, target, rate * Time.DeltaTime);
    }

    /// <summary>The carrier has caught the object and the camera has jumped to its close-up position.</summary>
    private bool InCloseUp()
    {
        if (_chara == null || !_chara.CatchFlg) return false;
        var zoom = _chara.Transform.LocalPosition + _chara.CLEAR_OFFSET;
        return Vector3.DistanceSquared(Transform.Position, zoom) < 1e-6f;
    }

    /// <summary>
    /// Turns the close-up onto the caught object and the carrier holding it: the view's middle between the
    /// object's middle and the carrier's head, so both are in the picture whichever way the object is held.
    /// </summary>
    private void AimAtCaught()
    {
        if (_objectRenderer?.Mesh == null || !GameObject.IsAlive(_object) || _chara == null) return;
        var (min, max) = WorldBounds(_objectRenderer);
        var head = _chara.Transform.Position + new Vector3(0, HeadHeight * _chara.Transform.LossyScale.Y, 0);
        var target = Vector3.Lerp((min + max) * 0.5f, head, 0.4f);
        var dir = target - Transform.Position;
        if (dir.LengthSquared() < 1e-6f) return;
        Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);

        // Wide enough for the whole object, with room around it (a bottle is held lying down).
        // The mesh's own box, turned as the object is held: tighter than a world-aligned one.
        var inv = Quaternion.Inverse(Transform.Rotation);
        float t = MathF.Tan(CloseFieldOfView * 0.5f * MathUtil.Deg2Rad);
        var mesh = _objectRenderer.Mesh!;
        var model = _objectRenderer.Transform.LocalToWorld;
        var lo = mesh.BoundsCenter - mesh.BoundsExtents;
        var hi = mesh.BoundsCenter + mesh.BoundsExtents;
        for (int k = 0; k < 8; k++)
        {
            var local = new Vector3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z);
            var c = Vector3.Transform(Vector3.Transform(local, model) - Transform.Position, inv);
            if (c.Z < 0.05f) continue;
            t = MathF.Max(t, MathF.Abs(c.Y) / (c.Z * CloseMargin));
            t = MathF.Max(t, MathF.Abs(c.X) / (c.Z * Camera.Aspect * CloseMargin));
        }
        _closeFieldOfView = Math.Min(2f * MathF.Atan(t) * MathUtil.Rad2Deg, MaxFieldOfView);
    }

    /// <summary>How far out from the middle of the close-up the object may reach (1 is the frame's edge).</summary>
    private const float CloseMargin = 0.82f;

    /// <summary>The carrier's head centre above its feet at scale 1.</summary>
    private const float HeadHeight = 1.62f;

    /// <summary>
    /// The narrowest field of view (within limits) that shows the stage's luggage and the object inside the
    /// play area from the camera's present pose, and the carrier inside the frame.
    /// </summary>
    public static float FieldOfViewFor(Camera cam, GameObject stage, GameObject? fragile)
    {
        // tan of half the field of view needed, from each point's direction in camera space
        float t = MathF.Tan(MinFieldOfView * 0.5f * MathUtil.Deg2Rad);
        float top = (PlayTop - Margin) / (Camera.CanvasHeight * 0.5f) - 1f;
        float bottom = 1f - (PlayBottom + Margin) / (Camera.CanvasHeight * 0.5f);
        float side = 1f - SideMargin / (Camera.CanvasWidth * 0.5f);
        var inv = Quaternion.Inverse(cam.Transform.Rotation);
        var pos = cam.Transform.Position;
        var objects = stage.Scene?.AllObjects;
        if (objects == null) return MinFieldOfView;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy || !IsUnder(o.Transform, stage.Transform)) continue;
            var r = o.GetComponent<MeshRenderer>();
            if (r == null || !r.IsVisible) continue;
            bool piece = o.Tag == "Luggage";
            bool thing = fragile != null && o == fragile;
            bool carrier = !piece && !thing && IsCarrierPart(r.Transform) && o.Name != Carrier.ShadowName;
            if (!piece && !thing && !carrier) continue;
            var (min, max) = WorldBounds(r);
            // Luggage far off the stage (thrown by a collapse) is not chased; the object always is.
            if (piece && (MathF.Abs((min.X + max.X) * 0.5f - 0.45f) > 2.2f || max.Y < 0.05f)) continue;
            for (int k = 0; k < 8; k++)
            {
                var w = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
                var c = Vector3.Transform(w - pos, inv);
                if (c.Z < 0.2f) continue;
                float up = carrier ? 0.9f : top, down = carrier ? 0.96f : bottom;
                if (c.Y > 0) t = MathF.Max(t, c.Y / (c.Z * up));
                else t = MathF.Max(t, -c.Y / (c.Z * down));
                t = MathF.Max(t, MathF.Abs(c.X) / (c.Z * Camera.Aspect * side));
            }
        }
        float fov = 2f * MathF.Atan(t) * MathUtil.Rad2Deg;
        return Math.Clamp(fov, MinFieldOfView, MaxFieldOfView);
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    private static bool IsCarrierPart(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p.GameObject.GetComponent<CharaControllerScript>() != null) return true;
        return false;
    }

    /// <summary>World-aligned bounds of a renderer's mesh.</summary>
    public static (Vector3 Min, Vector3 Max) WorldBounds(MeshRenderer r)
    {
        var mesh = r.Mesh;
        if (mesh == null) return (r.Transform.Position, r.Transform.Position);
        var m = r.Transform.LocalToWorld;
        var c = Vector3.Transform(mesh.BoundsCenter, m);
        var e = mesh.BoundsExtents;
        // |M| * extents: the box of the turned box
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return (c - ext, c + ext);
    }

    /// <summary>After a failure: luggage close to the camera or across its view of the object fades out, whole.</summary>
    private void FadeLineOfSight()
    {
        if (_stage == null) return;
        var eye = Transform.Position;
        var target = _object != null && GameObject.IsAlive(_object) ? _object.Transform.Position + new Vector3(0, 0.15f, 0) : (Vector3?)null;
        // Each piece's bounds over all its parts, so that it fades as one.
        _boxes.Clear();
        _renderers.Clear();
        var objects = _stage.Scene?.AllObjects;
        if (objects == null) return;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            var parent = o.Transform.Parent?.GameObject;
            if (parent == null || parent.Tag != "LuggageParent" || !o.ActiveInHierarchy) continue;
            var r = o.GetComponent<MeshRenderer>();
            if (r == null) continue;
            _renderers.Add(r);
            var (a, b) = WorldBounds(r);
            if (_boxes.TryGetValue(parent, out var box)) _boxes[parent] = (Vector3.Min(box.Min, a), Vector3.Max(box.Max, b));
            else _boxes[parent] = (a, b);
        }
        float step = Time.DeltaTime / FadeSeconds;
        foreach (var r in _renderers)
        {
            var (min, max) = _boxes[r.Transform.Parent!.GameObject];
            bool hide = DistanceToBox(eye, min, max) < NearFade
                        || (target is { } t && SegmentHitsBox(eye, t, min - new Vector3(0.03f), max + new Vector3(0.03f)));
            var c = r.Tint;
            float alpha = hide ? MathF.Max(0f, c.A - step) : MathF.Min(1f, c.A + step);
            if (alpha != c.A) r.Tint = c with { A = alpha };
        }
    }

    public static float DistanceToBox(Vector3 p, Vector3 min, Vector3 max) =>
        Vector3.Distance(p, Vector3.Clamp(p, min, max));

    /// <summary>Slab test of the segment from a to b against a box.</summary>
    public static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        for (int i = 0; i < 3; i++)
        {
            float o = i == 0 ? a.X : i == 1 ? a.Y : a.Z;
            float v = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float u0 = (lo - o) / v, u1 = (hi - o) / v;
            if (u0 > u1) (u0, u1) = (u1, u0);
            t0 = MathF.Max(t0, u0);
            t1 = MathF.Min(t1, u1);
            if (t0 > t1) return false;
        }
        return true;
    }
}
