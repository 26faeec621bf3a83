using System.Numerics;
using Ombrix.Engine;

namespace GameSimulation.Animations;

/// <summary>Shows the coin's front while it faces the viewer and its back once it has turned past the edge.</summary>
public class CoinFaces : Component
{
    public SceneObject front = null!;
    public SceneObject back = null!;

    /// <summary>True while the front is the side turned to the viewer.</summary>
    public bool FrontSeen => front.ActiveSelf;

    public void ShowFacingSide()
    {
        // The viewer looks along +z: the face (its -z side) is seen while its normal still points back at them.
        bool frontSeen = Vector3.Transform(-Vector3.UnitZ, Transform.Rotation).Z <= 0;
        if (front.ActiveSelf != frontSeen) front.SetActive(frontSeen);
        if (back.ActiveSelf == frontSeen) back.SetActive(!frontSeen);
    }
}
