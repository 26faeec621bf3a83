using System.Runtime.CompilerServices;
using Ombrix.Engine;

namespace Ombrix.Desktop.Rendering;

/// <summary>Something worked out from a picture's pixels once, and again only when its pixels change.</summary>
internal sealed class PictureMeasure<T>(Func<Picture, T> measure)
{
    private sealed class Box
    {
        public required T Value;
        public required int Version;
    }

    private readonly ConditionalWeakTable<Picture, Box> _known = new();

    public T Of(Picture picture)
    {
        if (_known.TryGetValue(picture, out var box) && box.Version == picture.Version) return box.Value;
        var value = measure(picture);
        _known.AddOrUpdate(picture, new Box { Value = value, Version = picture.Version });
        return value;
    }
}
