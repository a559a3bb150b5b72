namespace Knockdoll.Platform.Rendering;

/// <summary>
/// The size in pixels of the window the scene is drawn into. The front end installs it before content builds scenes
/// and keeps it current every frame, so a camera knows its aspect from the moment it is created (a level fits its
/// camera to the screen while it is being built). Headless runs have none and keep the portrait default.
/// </summary>
public sealed class Viewport
{
    public int Width { get; private set; } = Cameras.Camera.DEFAULT_PIXEL_WIDTH;
    public int Height { get; private set; } = Cameras.Camera.DEFAULT_PIXEL_HEIGHT;

    public float Aspect => Width / (float)Height;

    /// <summary>Zero or negative sizes (a minimised window) keep the last size.</summary>
    public void Set(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        Width = width;
        Height = height;
    }
}
