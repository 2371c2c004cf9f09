/*
 * Builds the touch canvas from a fixed table: Build makes a panel, circle and label per row and
 * wires its pointer events to the given InputManager and to an InputGui on the canvas. A row's
 * position in the table is also its colour index, so table, image arrays and listeners share one
 * order. Without a touch screen the canvas is still built and returned, only inactive.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Movement;
using Vantor.Game.State;

namespace Vantor.Game.Scenes;

/// <summary>
/// The on-screen movement buttons for touch screens: a direction pad bottom-left, jump and run bottom-right, up and
/// down above them. Each press and release goes to the input manager and colours its arrow. Hidden where the
/// platform has no touch screen.
/// </summary>
public static class OnScreenControlsRig
{
    /// <summary>
    /// Offsets count from the anchored corner with y growing downwards, so -250 puts "fwd" above
    /// "bck" at -50.
    /// </summary>
    private static readonly (string dir, string label, TextAnchor anchor, Vector2 pos)[] layout =
    {
        ("fwd", "▲", TextAnchor.LowerLeft, new Vector2(190, -250)),
        ("bck", "▼", TextAnchor.LowerLeft, new Vector2(190, -50)),
        ("left", "◀", TextAnchor.LowerLeft, new Vector2(60, -150)),
        ("right", "▶", TextAnchor.LowerLeft, new Vector2(320, -150)),
        ("jump", "JUMP", TextAnchor.LowerRight, new Vector2(-80, -60)),
        ("run", "RUN", TextAnchor.LowerRight, new Vector2(-280, -60)),
        ("up", "UP", TextAnchor.LowerRight, new Vector2(-80, -260)),
        ("down", "DOWN", TextAnchor.LowerRight, new Vector2(-280, -260)),
    };

    public static GameObject Build(InputManager manager)
    {
        var canvas = UiFactory.CreateCanvas("InputCanvas", sortingOrder: 5);
        var gui = canvas.GameObject.AddComponent<InputGui>();
        gui.Prefs = PrefsSO.i;
        var images = new List<Image>();
        var arrows = new List<Image>();
        for (var id = 0; id < layout.Length; id++)
        {
            var (dir, label, anchor, pos) = layout[id];
            var button = UiFactory.CreatePanel("btn_" + dir, canvas, anchor, pos, new Vector2(170, 170), new Color(1f, 1f, 1f, 0.18f));
            var arrow = UiFactory.CreateImage("arrow_" + dir, button, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(120, 120), UiSprites.Circle, new Color(1f, 1f, 1f, 0.25f));
            UiFactory.CreateLabel("Text", arrow, label, label.Length > 1 ? 30 : 56, new Color(1f, 1f, 1f, 0.9f), TextAnchor.MiddleCenter);
            images.Add(button);
            arrows.Add(arrow);
            // A for loop has one id shared by its closures; without this copy each listener would
            // pass the final value 8, past the last button. dir needs no copy, being declared
            // inside the body.
            var index = id;
            button.Rect.PointerDown.AddListener(_ =>
            {
                manager.PointerDown(dir);
                gui.On_HoldColor(index);
            });
            button.Rect.PointerUp.AddListener(_ =>
            {
                manager.PointerUp(dir);
                gui.On_DefaultColor(index);
            });
        }
        // Filled in table order, so the index a listener passes picks the matching panel and
        // circle.
        gui.buttonImages = images.ToArray();
        gui.buttonArrows = arrows.ToArray();
        canvas.GameObject.SetActive(PlatformInfo.HasTouchScreen);
        return canvas.GameObject;
    }
}
