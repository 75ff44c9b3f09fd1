using System.Drawing;

namespace Rampolux.Platform.UI;

/// <summary>
/// Walks the graphics of the enabled canvases in drawing order (back to front: canvases by sorting
/// order, then each hierarchy parent first, siblings in order) with their rectangles in screen pixels.
/// Drawing and hit testing share it, so what is hit is always what is drawn on top.
/// </summary>
internal static class UiTree
{
    public interface IVisitor
    {
        void Visit(Graphic graphic, RectangleF screenRect, float scale);
    }

    public static void Walk<TVisitor>(int screenWidth, int screenHeight, ref TVisitor visitor) where TVisitor : struct, IVisitor
    {
        var canvases = Canvas.Sorted();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.isActiveAndEnabled) continue;
            float scale = canvas.ScaleFor(screenWidth, screenHeight);
            var bounds = canvas.RectFor(screenWidth, screenHeight);
            VisitGraphics(canvas.sceneObject, bounds, scale, ref visitor);
            WalkChildren(canvas.sceneObject, bounds, scale, ref visitor);
        }
    }

    static void WalkChildren<TVisitor>(SceneObject parent, RectangleF parentRect, float scale, ref TVisitor visitor) where TVisitor : struct, IVisitor
    {
        var children = parent.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].sceneObject;
            // A nested canvas is drawn as a root of its own, by its own sorting order.
            if (!child.activeSelf || child.GetComponent<Canvas>() is not null) continue;
            var own = child.GetComponent<UiRect>();
            var rect = own is null ? parentRect : own.Within(parentRect);
            VisitGraphics(child, rect, scale, ref visitor);
            WalkChildren(child, rect, scale, ref visitor);
        }
    }

    static void VisitGraphics<TVisitor>(SceneObject element, RectangleF rect, float scale, ref TVisitor visitor) where TVisitor : struct, IVisitor
    {
        var components = element.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic graphic && graphic.isActiveAndEnabled)
                visitor.Visit(graphic, new RectangleF(rect.X * scale, rect.Y * scale, rect.Width * scale, rect.Height * scale), scale);
    }
}
