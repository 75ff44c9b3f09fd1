/*
 * Draws a panel of figures and the outlines of box colliders over the game area, while Visible is
 * set. Draw runs once per frame, but the costly work, searching for colliders, counting objects
 * and building the text, is left to Refresh, which runs at most every half second and caches its
 * results in fields. The outlines are still placed anew in each drawn frame from the colliders'
 * current transforms and the view chosen by MainView, so they follow moving objects between
 * refreshes.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Rampolux.Platform;
using Rampolux.Platform.Physics;
using Rampolux.Platform.Rendering;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Rampolux.Desktop.Window;

/// <summary>
/// The designer's overlay (F3): frames per second, the object count and the scene, and the outlines
/// of the physics colliders as the main camera sees them (triggers in yellow).
/// </summary>
public sealed class DesignerOverlay(Canvas2D canvas)
{
    /// <summary>How often the figures and the list of colliders are refreshed, in real seconds.</summary>
    const double RefreshSeconds = 0.5;

    static readonly XnaColor solidOutline = new(80, 255, 120);
    static readonly XnaColor triggerOutline = new(255, 228, 92);
    /// <summary>
    /// The multiplication scales alpha along with the colour channels, which gives the
    /// premultiplied colour the canvas blends with.
    /// </summary>
    static readonly XnaColor panel = new XnaColor(27, 20, 36) * 0.8f;

    BoxCollider2D[] colliders = [];
    string text = "";
    int longestLine, lineCount;
    int framesSinceRefresh;
    /// <summary>
    /// Negative infinity makes the first visible Draw refresh at once, whatever the clock reads.
    /// </summary>
    double lastRefresh = double.NegativeInfinity;

    public bool Visible { get; set; }

    public void Draw(Rectangle gameArea, IReadOnlyList<CameraView> views, double realSeconds)
    {
        if (!Visible) return;
        framesSinceRefresh++;
        if (realSeconds - lastRefresh >= RefreshSeconds) Refresh(gameArea, realSeconds);

        // From here positions count from the game area's top left corner, not the window's. The
        // viewport is left like this afterwards.
        canvas.Device.Viewport = new Viewport(gameArea);
        canvas.Begin();
        var main = MainView(views);
        if (main is not null) DrawColliders(main);
        // Whole steps keep the font's pixels even: a height of 1080 gives 4, 720 gives 2, and
        // anything below 270 is held at 1.
        int scale = Math.Max(1, gameArea.Height / 270);
        // The text starts 4 font pixels inside the panel, so the 8 added to the width leave 4 on
        // the right, and the 6 added to the height leave 2 below.
        canvas.FillRectangle(4, 4, (longestLine * OverlayFont.Advance + 8) * scale, (lineCount * OverlayFont.LineHeight + 6) * scale, panel);
        OverlayFont.Draw(canvas, text, 4 + 4 * scale, 4 + 4 * scale, scale, XnaColor.White);
        canvas.End();
    }

    void Refresh(Rectangle gameArea, double realSeconds)
    {
        // Thirty frames in 0.5 s give 60. The first refresh has no earlier one to measure from and
        // shows 0.
        double fps = double.IsFinite(lastRefresh) ? framesSinceRefresh / (realSeconds - lastRefresh) : 0;
        lastRefresh = realSeconds;
        framesSinceRefresh = 0;
        colliders = SceneObject.FindComponents<BoxCollider2D>();
        int objects = 0;
        foreach (var scene in SceneManager.LoadedScenes) objects += scene.CountObjects();
        text = $"FPS {fps:0}\nOBJECTS {objects}\nCOLLIDERS {colliders.Length}\nSCENE {SceneManager.activeScene.name} ({SceneManager.activeScene.buildIndex})\n" +
               $"FRAME {Time.frameCount}  TIME {Time.timeAsDouble:0.00}\n{gameArea.Width}x{gameArea.Height}";
        var lines = text.Split('\n');
        lineCount = lines.Length;
        longestLine = 0;
        foreach (var line in lines) longestLine = Math.Max(longestLine, line.Length);
    }

    static CameraView? MainView(IReadOnlyList<CameraView> views)
    {
        var main = Camera.main;
        for (int i = 0; i < views.Count; i++)
            if (views[i].camera == main) return views[i];
        // With no view for the main camera the last in the list stands in; null comes back only
        // for an empty list.
        return views.Count > 0 ? views[^1] : null;
    }

    void DrawColliders(CameraView view)
    {
        // The overlay draws in the game area; the main camera's view sits at its viewport inside it.
        var toArea = view.worldToViewport * Matrix3x2.CreateTranslation(view.viewport.x, view.viewport.y);
        foreach (var collider in colliders)
        {
            // The list can be half a second old, so a collider may have been destroyed or switched
            // off since it was gathered.
            if (collider.IsDestroyed || !collider.isActiveAndEnabled) continue;
            var world = collider.transform.localToWorldMatrix;
            // Keeps the x and y parts of the 4x4 matrix and its translation in the fourth row,
            // dropping depth. The left matrix applies first: local to world, then world to game
            // area.
            var toTarget = new Matrix3x2(world.M11, world.M12, world.M21, world.M22, world.M41, world.M42) * toArea;
            var half = collider.size * 0.5f;
            var o = collider.offset;
            // The corners go round the box in order, so the four segments close it. A size of (2,
            // 1) with offset (0, 0.5) gives (-1, 0), (1, 0), (1, 1), (-1, 1) before the transform,
            // which also carries rotation and mirroring.
            canvas.Outline(
                Vector2.Transform(o + new Vector2(-half.X, -half.Y), toTarget),
                Vector2.Transform(o + new Vector2(half.X, -half.Y), toTarget),
                Vector2.Transform(o + new Vector2(half.X, half.Y), toTarget),
                Vector2.Transform(o + new Vector2(-half.X, half.Y), toTarget),
                2f, collider.isTrigger ? triggerOutline : solidOutline);
        }
    }
}
