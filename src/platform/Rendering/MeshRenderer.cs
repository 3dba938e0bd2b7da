namespace Platform;

/// <summary>Holds the mesh that the object's renderer draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>The same mesh; meshes are never copied per object.</summary>
    public Mesh? SharedMesh { get => Mesh; set => Mesh = value; }
}

/// <summary>
/// Something the backend draws. Switched on and off through <see cref="Component.Enabled"/>.
/// <see cref="Materials"/> and <see cref="Material"/> are this renderer's own copies, made on first
/// read, so changing their colour affects this object only; the shared variants give the assigned
/// materials themselves.
/// </summary>
public abstract class Renderer : Component
{
    private Material[] _shared = [];
    private bool _ownCopies;

    /// <summary>The materials as assigned, one per submesh.</summary>
    public Material[] SharedMaterials
    {
        get => _shared;
        set { _shared = value ?? []; _ownCopies = false; }
    }

    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set
        {
            if (value == null) { _shared = []; return; }
            if (_shared.Length == 0) _shared = [value];
            else _shared[0] = value;
        }
    }

    /// <summary>This renderer's own materials (copied once from the shared ones on first read).</summary>
    public Material[] Materials
    {
        get
        {
            if (!_ownCopies)
            {
                var own = new Material[_shared.Length];
                for (int i = 0; i < own.Length; i++) own[i] = _shared[i]?.Clone()!;
                _shared = own;
                _ownCopies = true;
            }
            return _shared;
        }
        set { _shared = value ?? []; _ownCopies = true; }
    }

    /// <summary>This renderer's own first material; setting it assigns the given one.</summary>
    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set => SharedMaterial = value;
    }

    /// <summary>Multiplies the material colours of this object only.</summary>
    public Color Tint { get; set; } = Color.White;

    public bool CastShadow { get; set; } = true;
    public bool ReceiveShadow { get; set; } = true;

    /// <summary>
    /// A rim drawn around this object and its siblings (the pieces of one thing), over whatever is in front;
    /// alpha 0 draws none. The width is a share of the distance to the camera, so it looks the same near and far.
    /// </summary>
    public Color Outline { get; set; } = new(0f, 0f, 0f, 0f);
    public float OutlineWidth { get; set; } = 0.012f;

    /// <summary>Where something covers this object, its silhouette is drawn through the cover.</summary>
    public bool ShowThroughCover { get; set; }

    /// <summary>Drawn this frame: enabled, on an active object, not destroyed.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    /// <summary>
    /// Whether the submeshes of a mesh can be drawn as one with this renderer's materials: they draw alike
    /// but for their colours (each opaque, lit or unlit alike, the same gloss and emission) and the object
    /// is not tinted (a tint may change every frame and brighten past white). The backend then puts the
    /// colours into the vertices of one merged copy.
    /// </summary>
    public bool DrawsAsOne(int subMeshCount)
    {
        var mats = _shared;
        if (subMeshCount < 2 || mats.Length == 0 || Tint != Color.White) return false;
        var first = mats[0];
        if (first == null) return false;
        for (int p = 0; p < subMeshCount; p++)
        {
            var m = mats[Math.Min(p, mats.Length - 1)];
            if (m == null || m.Color.A < 0.999f || m.Unlit != first.Unlit || m.Glossiness != first.Glossiness || m.Emission != first.Emission)
                return false;
        }
        return true;
    }

    /// <summary>The backend's per-object GPU data (a mesh with this object's colours merged in); owned by the backend.</summary>
    public object? BackendHandle { get; set; }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with the object's world matrix.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The mesh to draw, through the filter on the same object.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter == null || _filter.IsDestroyed) _filter = GameObject.GetComponent<MeshFilter>();
            return _filter?.Mesh;
        }
    }

    /// <summary>A new object drawing the mesh with the material, optionally under a parent.</summary>
    public static GameObject Create(string name, Mesh mesh, Material material, Transform? parent = null)
    {
        var o = new GameObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }
}
