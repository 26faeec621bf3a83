/*
 * Turns a screen side into a pixel point of the main camera, projects it into the world and adds
 * an offset, once in Start, so a later resize does not move the object.
 */
using System.Numerics;
using Ombrix.Engine;

namespace Utils;

/// <summary>Places its object at the centre or the middle of one screen edge on its first frame.</summary>
public class ScreenAlign : Component
{
    public enum ScreenSide { Center = 0, Left = 1, Right = 2, Top = 3, Bottom = 4 }

    public Vector3 additionalPosition;
    public ScreenSide screenSide;

    protected override void Start()
    {
        Transform.Position = GetWorldPostion(screenSide) + additionalPosition;
    }

    public static Vector3 GetWorldPostion(ScreenSide screenSide)
    {
        var camera = Camera.Main ?? throw new InvalidOperationException("ScreenAlign needs a main camera.");
        float w = camera.PixelWidth, h = camera.PixelHeight;
        // Pixel y grows upward here: Top is h and Bottom is 0.
        var point = screenSide switch
        {
            ScreenSide.Center => new Vector2(w / 2, h / 2),
            ScreenSide.Left => new Vector2(0, h / 2),
            ScreenSide.Right => new Vector2(w, h / 2),
            ScreenSide.Top => new Vector2(w / 2, h),
            ScreenSide.Bottom => new Vector2(w / 2, 0),
            _ => throw new ArgumentOutOfRangeException(nameof(screenSide), screenSide, "Unknown screen side."),
        };
        // The depth passed is the camera's z negated: at z = -10 it is 10, the distance to the
        // plane z = 0 for a camera looking along z.
        float z = camera.Transform.Position.Z;
        return camera.ScreenToWorldPoint(new Vector3(point, -z));
    }
}
