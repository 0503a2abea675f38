using PicturePuzzle.Engine;

namespace PicturePuzzle.Engine.RaylibBackend.Tests;

/// <summary>Frames for the backend's tests: one white rectangle command per rectangle given.</summary>
internal static class DrawLists
{
    public static DrawList Frame(params RectF[] rects)
    {
        var list = new DrawList();
        foreach (var r in rects)
        {
            ref var c = ref list.Add();
            c.Kind = DrawKind.Rect;
            c.Rect = r;
            c.Color = Color32.White;
        }
        return list;
    }
}
