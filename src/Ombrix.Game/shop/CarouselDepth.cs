using System.Numerics;
using Ombrix.Engine;

namespace OmbrixPacks;

/// <summary>
/// Shows the carousel's packs in perspective on the canvas: each pack's local depth shrinks its view towards the
/// row's vanishing point, turns it to face the middle and dims it, and nearer packs draw over farther ones.
/// The packs' own positions are left to the carousel; only their views are posed.
/// </summary>
public class CarouselDepth : Component
{
    public SceneObject[] packs = Array.Empty<SceneObject>();
    /// <summary>The part of each pack that is drawn, posed relative to the pack.</summary>
    public RectTransform[] views = Array.Empty<RectTransform>();
    public Image[] tints = Array.Empty<Image>();
    /// <summary>Each pack's own colour, dimmed with depth; white where there is none.</summary>
    public Color[] colors = Array.Empty<Color>();
    /// <summary>How far the eye stands in front of the middle slot, in the packs' local units.</summary>
    public float eyeDistance = 4f;
    /// <summary>Degrees a pack turns per unit it stands aside.</summary>
    public float turnPerUnit = 9f;
    public float maxTurn = 35f;
    /// <summary>How much darker a pack gets per unit of depth.</summary>
    public float dimPerDepth = 0.35f;

    private Vector3[] _posed = Array.Empty<Vector3>();

    protected override void Awake()
    {
        _posed = new Vector3[packs.Length];
        for (int i = 0; i < _posed.Length; i++) _posed[i] = new Vector3(float.NaN);
    }

    protected override void Update()
    {
        bool moved = false;
        for (int i = 0; i < packs.Length; i++)
        {
            var p = packs[i].Transform.LocalPosition;
            if (p == _posed[i]) continue;
            _posed[i] = p;
            Pose(i, p);
            moved = true;
        }
        if (moved) OrderByDepth();
    }

    private void Pose(int i, Vector3 p)
    {
        float s = eyeDistance / MathF.Max(eyeDistance + p.Z, 0.01f);
        var view = views[i];
        view.AnchoredPosition = new Vector2(p.X * s - p.X, p.Y * s - p.Y);
        view.LocalScale = new Vector3(s, s, 1);
        float turn = Math.Clamp(-p.X * turnPerUnit, -maxTurn, maxTurn);
        view.LocalEulerAngles = new Vector3(0, turn, 0);
        if (i < tints.Length)
        {
            float light = 1 - MathUtil.Clamp01(p.Z * dimPerDepth);
            tints[i].Color = (i < colors.Length ? colors[i] : Color.White) * new Color(light, light, light, 1);
        }
    }

    // Farthest first: later siblings draw on top. A handful of packs, so a pass of bubble moves is enough.
    private void OrderByDepth()
    {
        for (int pass = 0; pass < packs.Length; pass++)
        {
            bool swapped = false;
            for (int i = 0; i < packs.Length; i++)
            {
                var pack = packs[i];
                int index = pack.SiblingIndex;
                if (index == 0 || pack.Parent == null) continue;
                var before = pack.Parent.Children[index - 1];
                int j = Array.IndexOf(packs, before);
                if (j < 0 || _posed[j].Z >= _posed[i].Z) continue;
                pack.SetParent(pack.Parent, index - 1);
                swapped = true;
            }
            if (!swapped) return;
        }
    }
}
