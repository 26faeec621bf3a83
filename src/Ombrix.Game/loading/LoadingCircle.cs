using System.Numerics;
using Ombrix.Engine;

namespace Loading;

/// <summary>Turns the loading spinner; a positive speed turns it counter-clockwise on screen.</summary>
public class LoadingCircle : Component
{
    public Transform? loadingCircle;

    /// <summary>Degrees per second.</summary>
    public float rotateSpeed = 100f;

    protected override void Update()
    {
        loadingCircle?.Rotate(new Vector3(0, 0, rotateSpeed * Time.DeltaTime));
    }
}
