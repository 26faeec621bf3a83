using Ombrix.Engine;

namespace Utils;

/// <summary>Switches the main camera between orthographic and perspective projection from scene events.</summary>
public class CameraProjectionChanger : Component
{
    public void Orthographic() => SetOrthographic(true);
    public void Perspective() => SetOrthographic(false);

    private static void SetOrthographic(bool value)
    {
        if (Camera.Main is { } camera) camera.Orthographic = value;
    }
}

/// <summary>A development aid: logs the main camera's projection and flips it every frame.</summary>
public class CameraProjectionDebugger : Component
{
    protected override void Update()
    {
        if (Camera.Main is not { } camera) return;
        Log.Info(camera.Orthographic ? "True" : "False");
        camera.Orthographic = !camera.Orthographic;
    }
}
