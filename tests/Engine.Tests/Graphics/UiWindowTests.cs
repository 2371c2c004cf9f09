/*
 * Draws a panel and a text on a canvas in the window and checks that their pixels lie inside the
 * rectangles given. A Grab component takes a screenshot at the end of each frame while Step runs,
 * and the test then samples the latest one.
 */
using System.Numerics;
using Vantor.Engine.UI;

namespace Vantor.Engine.Tests.Graphics;

/// <summary>The interface drawn through the window's device over the 3D frame.</summary>
[Collection("window")]
public sealed class UiWindowTests(WindowFixture window)
{
    private sealed class Grab : Component
    {
        /// <summary>
        /// Null until a first frame has ended, then replaced on every frame, so it holds the last
        /// one stepped.
        /// </summary>
        public Vantor.Engine.Imaging.Picture? Shot;
        protected override void OnEndOfFrame() => Shot = ScreenCapture.CaptureScreenshotAsImage();
    }

    [SkippableFact]
    public void PanelsAndTextAreDrawnWhereTheirRectanglesAre()
    {
        window.Run(h =>
        {
            // One canvas unit per pixel, so rectangles below are screen pixels of the 320 x 240 window.
            var canvas = UiFactory.CreateCanvas("ui", 0, 320, 240);
            canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
            UiFactory.CreatePanel("red", canvas, TextAnchor.UpperLeft, new Vector2(10, 10), new Vector2(100, 50), new Color(1, 0, 0), sliced: false);
            UiFactory.CreateText("label", canvas, "HELLO", TextAnchor.UpperLeft, new Vector2(10, 120), new Vector2(200, 60), 40, new Color(1, 1, 1));
            var grab = new GameObject("grab").AddComponent<Grab>();
            h.Step(2);
            var img = grab.Shot!;
            // The panel covers x from 10 to 110 and y from 10 to 60; this is its centre.
            var red = img.GetPixel(60, 35);
            Assert.True(red.R > 230 && red.G < 30 && red.B < 30, $"panel pixel {red}");
            // Counts near-white pixels; the right and lower bounds are excluded.
            int Bright(int x0, int y0, int x1, int y1)
            {
                var n = 0;
                for (var y = y0; y < y1; y++)
                    for (var x = x0; x < x1; x++)
                        if (img.GetPixel(x, y) is var c && c.R > 200 && c.G > 200 && c.B > 200) n++;
                return n;
            }
            Assert.True(Bright(10, 120, 210, 180) > 150, "text pixels inside the text rectangle");
            // The text rectangle ends at x = 210 and y = 180, so the areas to its right and below
            // it must hold no text pixel.
            Assert.Equal(0, Bright(220, 120, 320, 180));
            Assert.Equal(0, Bright(10, 190, 210, 240));
        });
    }
}
