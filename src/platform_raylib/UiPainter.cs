namespace PlatformRaylib;

/// <summary>Draws the UI canvas of a scene into the bound canvas-sized render target.</summary>
public static class UiPainter
{
    public static void Draw(Platform.Scene scene) { _ = scene; }
}
