namespace PlatformRaylib;

/// <summary>GPU resources alive at one moment, with their bytes (software GL keeps them in the C heap).</summary>
public readonly record struct GpuFigures(
    int Meshes, long MeshBytes, int Textures, long TextureBytes, int FontAtlases, long FontBytes, bool Picture, long TargetBytes);
