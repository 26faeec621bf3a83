using System.Numerics;

namespace Ombrix.Engine;

/// <summary>A template object: a builder that makes a fresh, detached object tree each time.</summary>
public sealed class Prefab
{
    private readonly Func<SceneObject> _build;

    public Prefab(Func<SceneObject> build) => _build = build;

    /// <summary>
    /// Builds a copy and places it under <paramref name="parent"/> (or as a root of the active scene),
    /// at <paramref name="position"/> in world space when given.
    /// </summary>
    public SceneObject Instantiate(SceneObject? parent = null, Vector3? position = null)
    {
        var obj = _build();
        bool active = obj.ActiveSelf;
        if (position != null) obj.SetActive(false); // held asleep until placed, so Awake sees its position
        if (parent != null) obj.SetParent(parent);
        else if (World.Current.Scenes.ActiveScene is { } scene) scene.Add(obj);
        if (position is { } p) obj.Transform.Position = p; // world space: needs the parent in place first
        obj.SetActive(active);
        return obj;
    }
}
